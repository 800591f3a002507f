using ArchUnitNET.Domain;
using ArchUnitNET.Fluent;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using Brindle.Core;
using Brindle.Desktop;
using Brindle.Platform;
using Brindle.Scenes;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Brindle.Tests;

/// <summary>
/// The layers of the game, from the engine up to the window: each reads only the layers below it,
/// and the framework, which knows nothing of the game, not even the rules.
/// </summary>
public class LayerTests
{
    static readonly Architecture Code = new ArchLoader().LoadAssemblies(
        typeof(Engine).Assembly, typeof(Board).Assembly, typeof(GameScenes).Assembly, typeof(HostOptions).Assembly).Build();

    /// <summary>From the bottom up.</summary>
    static readonly (string Name, IObjectProvider<IType> Types)[] ORDER =
    [
        ("platform", Types().That().ResideInAssembly(typeof(Engine).Assembly).As("platform")),
        ("core", Types().That().ResideInNamespace("Brindle.Core").As("core")),
        ("framework", Types().That().ResideInNamespaceMatching(@"^(Brindle\.Framework|Corvane(\..+)?)$").As("framework")),
        ("progress", Types().That().ResideInNamespace("Brindle.Progress").As("progress")),
        ("shell", Types().That().ResideInNamespace("Brindle.Shell").As("shell")),
        ("play", Types().That().ResideInNamespace("Brindle.Play").As("play")),
        ("debug", Types().That().ResideInNamespace("Brindle.Debug").As("debug")),
        ("scenes", Types().That().ResideInNamespace("Brindle.Scenes").As("scenes")),
        ("desktop", Types().That().ResideInAssembly(typeof(HostOptions).Assembly).As("desktop")),
    ];

    /// <summary>Arrows the order allows that must not exist all the same.</summary>
    static readonly (string From, string To)[] ALSO_NEVER = [("framework", "core")];

    static IObjectProvider<IType> Layer(string name) => Array.Find(ORDER, layer => layer.Name == name).Types;

    /// <summary>Every layer but the window, which nothing lies above.</summary>
    public static TheoryData<string> Layers => [.. ORDER.SkipLast(1).Select(layer => layer.Name)];

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_reads_nothing_above_it(string name)
    {
        int index = Array.FindIndex(ORDER, layer => layer.Name == name);
        var never = ORDER.Skip(index + 1).Select(layer => layer.Types)
            .Concat(ALSO_NEVER.Where(arrow => arrow.From == name).Select(arrow => Layer(arrow.To)))
            .ToArray();
        // A layer named wrong would have no types, and a rule over it would pass unseen.
        foreach (var layer in never.Prepend(Layer(name))) Assert.NotEmpty(layer.GetObjects(Code));
        IArchRule rule = Types().That().Are(Layer(name)).Should().NotDependOnAny(never[0]);
        foreach (var above in never.Skip(1)) rule = rule.And(Types().That().Are(Layer(name)).Should().NotDependOnAny(above));
        rule.Check(Code);
    }
}
