// Each class starts its own X server and its own game processes and builds no engine here, so
// classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
