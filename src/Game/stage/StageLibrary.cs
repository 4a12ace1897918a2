using System.Reflection;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Game.Stage;

/// <summary>
/// The stages shipped with the game: one data file per stage under content/stages, embedded in the
/// assembly, each registered as the template "Prefabs/Stage/&lt;name&gt;". A malformed file is refused
/// when its template loads: instantiating it throws a <see cref="StageDataException"/> that says why.
/// </summary>
public static class StageLibrary
{
    public const string TemplateFolder = "Prefabs/Stage/";
    public const string FirstStage = "StageAir0_00";

    const string ResourcePrefix = "stages/";

    static readonly Dictionary<string, StageData> loaded = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> refused = new(StringComparer.Ordinal);
    // Names a stand-in was put in place of since the shipped stages were last put back.
    static readonly HashSet<string> standIns = new(StringComparer.Ordinal);

    [ModuleInitializer]
    internal static void RegisterTemplates() => Templates.AddRegistrar(RegisterAll);

    /// <summary>Stages that were refused, with the reason (empty when all are sound).</summary>
    public static IReadOnlyDictionary<string, string> Refused { get { Templates.Exists(TemplateFolder); return refused; } }

    /// <summary>The names of the shipped stage files ("StageAir0_00").</summary>
    public static IEnumerable<string> ShippedNames()
    {
        foreach (var r in Assembly.GetManifestResourceNames())
            if (r.StartsWith(ResourcePrefix, StringComparison.Ordinal) && r.EndsWith(".json", StringComparison.Ordinal))
                yield return r[ResourcePrefix.Length..^5];
    }

    static Assembly Assembly => typeof(StageLibrary).Assembly;

    /// <summary>The text of a shipped stage file.</summary>
    public static string ReadShipped(string name)
    {
        using var s = Assembly.GetManifestResourceStream(ResourcePrefix + name + ".json")
            ?? throw new StageDataException($"stage {name}: no such stage file");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    static void RegisterAll()
    {
        foreach (var name in ShippedNames()) RegisterShipped(name);
    }

    // The shipped text of a stage, held to the rules of a stage the game plays.
    static void RegisterShipped(string name) => Register(name, ReadShipped(name), wholeStage: true);

    /// <summary>
    /// Registers one stage from its text. Sound data is checked once here; malformed data is logged
    /// and its template refuses to load with the same message. A <paramref name="wholeStage"/> must also
    /// keep <see cref="StageRules"/>; other routes (the practice range) need only be readable. A name
    /// registered already is an error.
    /// </summary>
    public static void Register(string name, string json, bool wholeStage = false) => Add(name, json, wholeStage, Templates.Register);

    /// <summary>Registers a stage in place of the one of that name (tests' stand-ins for shipped stages).</summary>
    public static void Replace(string name, string json, bool wholeStage = false)
    {
        standIns.Add(name);
        Add(name, json, wholeStage, Templates.Replace);
    }

    /// <summary>Registers the shipped text again wherever a stand-in replaced a shipped stage (a fresh start for tests).</summary>
    public static void PutBackShipped()
    {
        foreach (var name in standIns)
            if (Assembly.GetManifestResourceInfo(ResourcePrefix + name + ".json") != null)
                Add(name, ReadShipped(name), wholeStage: true, Templates.Replace);
        standIns.Clear();
    }

    static void Add(string name, string json, bool wholeStage, Func<string, Action<SceneObject>, Template> put)
    {
        // The shipped stages register first, so their data does not land over a stand-in's.
        Templates.Exists(TemplateFolder);
        try
        {
            var data = StageData.Parse(name, json);
            if (wholeStage) StageRules.Check(data);
            put(TemplateFolder + name, root => StageBuilder.Build(root, data));
            loaded[name] = data;
            refused.Remove(name);
        }
        catch (StageDataException e)
        {
            var message = e.Message;
            put(TemplateFolder + name, _ => throw new StageDataException(message));
            loaded.Remove(name);
            refused[name] = message;
            Log.Error(message);
        }
    }

    /// <summary>The checked data of a registered stage.</summary>
    public static StageData Data(string name)
    {
        Templates.Exists(TemplateFolder + name);
        if (loaded.TryGetValue(name, out var d)) return d;
        if (refused.TryGetValue(name, out var why)) throw new StageDataException(why);
        throw new StageDataException($"stage {name}: no such stage");
    }
}
