using Brindle.Platform;

namespace Corvane;

/// <summary>A record the save registry keeps: handed out as an object, loaded back from JSON text.</summary>
public interface ISaveData
{
    object GetData();
    void SetData(string? data);
    void RegisterSaveData();
    bool DataChanged { get; set; }
}

/// <summary>
/// The framework's save registry: each record lives as JSON text under its name in the persistent
/// store. A record is loaded when it registers and written back at the end of a frame in which it
/// changed.
/// </summary>
public sealed class SaveGameManager : SingletonMono<SaveGameManager>
{
    readonly List<(ISaveData Data, string Name, bool Mandatory)> records = new();

    protected override void Awake()
    {
        base.Awake();
        Node.SurviveSceneLoads();
    }

    public void Register(ISaveData data, string name, bool mandatory)
    {
        for (int i = 0; i < records.Count; i++)
            if (ReferenceEquals(records[i].Data, data)) return;
        records.Add((data, name, mandatory));
        string text = Store.GetString(name, "");
        try
        {
            data.SetData(text);
        }
        catch (JsonFormatException e)
        {
            // A damaged record is not worth stopping the game for: start it afresh.
            Log.Error($"Save record \"{name}\" is malformed ({e.Message}); starting a new one");
            data.SetData("");
        }
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (!record.Data.DataChanged) continue;
            Write(record.Data, record.Name);
        }
    }

    protected override void OnApplicationQuit()
    {
        for (int i = 0; i < records.Count; i++)
            if (records[i].Data.DataChanged) Write(records[i].Data, records[i].Name);
    }

    static void Write(ISaveData data, string name)
    {
        Store.SetString(name, Json.ToJson(data.GetData()));
        data.DataChanged = false;
    }
}
