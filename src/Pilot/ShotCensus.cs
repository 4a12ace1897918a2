using System.Numerics;
using Brightvale.Engine.Audio;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Pilot;

/// <summary>
/// Counts, over one flight, the shots each enemy class asks for and fires, and what is heard with them:
/// the shot sound that comes with each shot, and the enemy shot sounds heard with no shot at all. It
/// watches from the moment it is made until it is disposed; <see cref="Observe"/> once a frame notes the
/// classes that fly (and hooks the sound of the scene's sound controller).
/// </summary>
public sealed class ShotCensus : IShotWatch, IDisposable
{
    /// <summary>A shot fired at most this far from the craft can reach it before it leaves the view.</summary>
    public const float Range = 1200f;

    /// <summary>One class's count.</summary>
    public sealed class Tally
    {
        public int Asked, Fired, InRange, Heard, HeardWithoutShot;
        public float Nearest = float.PositiveInfinity;
    }

    readonly Dictionary<string, Tally> byClass = new(StringComparer.Ordinal);
    readonly HashSet<string> flew = new(StringComparer.Ordinal);
    readonly HashSet<EnemyCommon> firers = [];
    readonly HashSet<string> armed = new(StringComparer.Ordinal);
    SoundController? sounds;
    AudioSource? source;
    Transform? craft;
    EnemyCommon? asking;
    int heardWhileAsking;

    public readonly int StageNo;

    public ShotCensus(int stageNo)
    {
        StageNo = stageNo;
        EnemyCommon.ShotWatch = this;
    }

    /// <summary>The count of each class that asked for a shot.</summary>
    public IReadOnlyDictionary<string, Tally> ByClass => byClass;

    /// <summary>The classes seen flying, whether they asked for a shot or not.</summary>
    public IReadOnlySet<string> Flew => flew;

    /// <summary>The classes seen flying with a shot to fire.</summary>
    public IReadOnlySet<string> Armed => armed;

    /// <summary>Whether this enemy has fired a shot since the census began.</summary>
    public bool HasFired(EnemyCommon enemy) => firers.Contains(enemy);

    /// <summary>The enemy shot sounds (the two shared ones) heard outside any shot.</summary>
    public int ShotSoundsWithoutShot { get; private set; }

    /// <summary>Notes the classes flying now; call once a frame.</summary>
    public void Observe(World world)
    {
        world.MakeCurrent();
        if (!craft && SceneObject.Find(MyChara.ObjectName) is { } c) craft = c.Transform;
        if (SoundController.AudioSources.Length >= 2 && source != SoundController.AudioSources[1])
        {
            Unhook();
            source = SoundController.AudioSources[1];
            source.OneShotStarted += Heard;
            sounds = SceneObject.FindComponent<SoundController>("SoundController");
        }
        foreach (var e in SceneObject.FindObjectsOfType<EnemyCommon>())
        {
            var name = e.GetType().Name;
            flew.Add(name);
            if (e.EnemyBomPrefab is not null) armed.Add(name);
        }
    }

    void IShotWatch.Asked(EnemyCommon enemy)
    {
        asking = enemy;
        heardWhileAsking = 0;
    }

    void IShotWatch.Done(EnemyCommon enemy, SceneObject? shot)
    {
        var name = enemy.GetType().Name;
        flew.Add(name);
        if (!byClass.TryGetValue(name, out var t)) byClass[name] = t = new Tally();
        t.Asked++;
        if (shot is not null)
        {
            t.Fired++;
            firers.Add(enemy);
            if (heardWhileAsking > 0) t.Heard++;
            if (craft)
            {
                float d = Vector3.Distance(shot.Transform.Position, craft.Position);
                t.Nearest = MathF.Min(t.Nearest, d);
                if (d <= Range) t.InRange++;
            }
        }
        else if (heardWhileAsking > 0) t.HeardWithoutShot++;
        asking = null;
    }

    void Heard(AudioClip clip)
    {
        if (asking is not null) heardWhileAsking++;
        else if (sounds && (clip == sounds.SeEnemyBom00 || clip == sounds.SeEnemyBom01)) ShotSoundsWithoutShot++;
    }

    void Unhook()
    {
        if (source is not null) source.OneShotStarted -= Heard;
        source = null;
    }

    /// <summary>
    /// The census of several flights as a table, one row per class that carries a shot: the stages it flew in, the shots asked
    /// for and fired there, how many of them near the craft, and the stages where it flew and fired none.
    /// </summary>
    public static IEnumerable<string> Table(IReadOnlyCollection<ShotCensus> flights)
    {
        yield return "| class | stages flown in | asked | fired | fired / asked | near the craft | heard with a shot | flew, fired none |";
        yield return "|---|---|---:|---:|---:|---:|---:|---|";
        foreach (var name in flights.SelectMany(f => f.byClass.Keys.Concat(f.armed)).Distinct().Order(StringComparer.Ordinal))
        {
            var tallies = flights.Select(f => f.byClass.GetValueOrDefault(name)).OfType<Tally>().ToArray();
            int asked = tallies.Sum(t => t.Asked), fired = tallies.Sum(t => t.Fired);
            var flown = flights.Where(f => f.flew.Contains(name)).Select(f => f.StageNo).Order().ToArray();
            var silent = flights.Where(f => f.flew.Contains(name) && f.byClass.GetValueOrDefault(name) is not { Fired: > 0 }).Select(f => f.StageNo).Order().ToArray();
            yield return $"| {name} | {Stages(flown)} | {asked} | {fired} | {(asked > 0 ? 100.0 * fired / asked : 0):F0} % | {tallies.Sum(t => t.InRange)} | " +
                $"{tallies.Sum(t => t.Heard)} | {(silent.Length > 0 ? Stages(silent) : "-")} |";
        }
        yield return $"enemy shot sounds heard with no shot: {flights.Sum(f => f.ShotSoundsWithoutShot)}";
    }

    // "0-5, 7, 9-11"
    static string Stages(int[] stages)
    {
        var parts = new List<string>();
        for (int i = 0; i < stages.Length;)
        {
            int j = i;
            while (j + 1 < stages.Length && stages[j + 1] == stages[j] + 1) j++;
            parts.Add(j > i ? $"{stages[i]}-{stages[j]}" : $"{stages[i]}");
            i = j + 1;
        }
        return string.Join(", ", parts);
    }

    public void Dispose()
    {
        Unhook();
        if (EnemyCommon.ShotWatch == this) EnemyCommon.ShotWatch = null;
    }
}
