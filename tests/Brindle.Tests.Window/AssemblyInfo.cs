// Each class starts its own X server and its own game processes, so classes run side by side;
// only CommandLineTests builds an engine here, so Engine.Current has one user at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
