using Brightvale.Engine.Storage;
using Xunit;
using P = Brightvale.Game.Core.Params;

namespace Brightvale.Tests.Core;

/// <summary>
/// The transfer text's writer and reader agree: a backup of any state the game can hold or load
/// restores, and a restore into a fresh store gives back every key.
/// </summary>
public class RestoreAgreementTests
{
    public RestoreAgreementTests() => CoreFixture.FreshInstall();

    enum Kind { Int, Float, Text }

    /// <summary>Every key of the transfer text with the type it is saved as.</summary>
    static IEnumerable<(string Key, Kind Kind, P.IntField? Int, P.StatusBlock? Block)> SavedKeys()
    {
        foreach (var f in P.SavedBools) yield return (f.Key, Kind.Int, null, null);
        foreach (var f in P.SavedInts) yield return (f.Key, Kind.Int, f, null);
        yield return (P.InputMoveSpeedKey, Kind.Float, null, null);
        foreach (var b in P.SavedStatusBlocks)
            for (int i = 0; i < b.Count; i++) yield return (b.Key(i), Kind.Text, null, b);
        foreach (var f in P.SavedResults)
            for (int i = 0; i < P.StageSlots; i++) yield return (P.IndexKey(f.Name, i), Kind.Int, null, null);
        foreach (var f in P.SavedRanks)
            for (int i = 0; i < P.StageSlots; i++) yield return (P.IndexKey(f.Name, i), Kind.Text, null, null);
    }

    static readonly string[] StatusNames = ["Disable", "New", "View", "Buy", "Cleared"];

    static Dictionary<string, object?> StoredKeys() => SavedKeys().ToDictionary(k => k.Key, k => k.Kind switch
    {
        Kind.Int => KeyValueStore.TryGetInt(k.Key, out var i) ? i : null,
        Kind.Float => KeyValueStore.TryGetFloat(k.Key, out var f) ? f : (object?)null,
        _ => KeyValueStore.TryGetString(k.Key, out var s) ? s : null,
    });

    static int AnyInt(Random r) => r.Next(4) switch
    {
        0 => r.Next(-5, 6),
        1 => r.Next(0, 100_000),
        2 => r.Next(int.MinValue, int.MaxValue),
        _ => r.Next(2) == 0 ? int.MinValue : int.MaxValue,
    };

    static string AnyText(Random r, bool lineBreaks)
    {
        const string chars = "SABC ab01-_,.;:\t\"'\\名字ﾃ\u00e9\u200b\U0001F680";
        var sb = new System.Text.StringBuilder();
        for (int n = r.Next(0, 9); n > 0; n--)
        {
            if (lineBreaks && r.Next(6) == 0) sb.Append(r.Next(3) switch { 0 => "\r\n", 1 => "\n", _ => "\r" });
            else sb.Append(char.ConvertFromUtf32(char.ConvertToUtf32(chars, IndexOfCodePoint(chars, r))));
        }
        return sb.ToString();
    }

    static int IndexOfCodePoint(string s, Random r)
    {
        int i = r.Next(s.Length);
        return char.IsLowSurrogate(s[i]) ? i - 1 : i;
    }

    static float AnySpeed(Random r) => r.Next(3) switch
    {
        0 => 0.1f + r.NextSingle() * 20f,
        1 => BitConverter.Int32BitsToSingle(r.Next(1, 0x7F800000)), // every positive finite float, subnormals too
        _ => (float)Math.Round(r.NextDouble() * 10, 1),
    };

    /// <summary>A state the game can hold: every value loading keeps as it is.</summary>
    static void WriteValidSave(Random r) => KeyValueStore.Batch(w =>
    {
        foreach (var (key, kind, field, block) in SavedKeys())
        {
            if (kind == Kind.Float) w.SetFloat(key, AnySpeed(r));
            else if (block != null)
            {
                var names = StatusNames.Where(n => block.TryParse(n, out _)).ToArray();
                w.SetString(key, names[r.Next(names.Length)]);
            }
            else if (kind == Kind.Text) w.SetString(key, r.Next(3) == 0 ? P.RankNames[r.Next(P.RankNames.Length)] : AnyText(r, lineBreaks: false));
            else if (field == null && P.SavedBools.Any(b => b.Key == key)) w.SetInt(key, r.Next(2));
            else if (field != null && (field.Min != int.MinValue || field.Max != int.MaxValue)) w.SetInt(key, r.Next(field.Min, field.Max + 1));
            else w.SetInt(key, AnyInt(r));
        }
        // The game never holds a closed shop chain: where every item before the first one not
        // bought is bought (and the kind is on sale), that one is on sale.
        bool Bought(P.StatusBlock b, int i) => KeyValueStore.GetString(b.Key(i)) == "Buy";
        foreach (var (kind, open) in new[] { (P.ShieldUnitKind, true), (P.LockOnUnitKind, true), (P.HLKind, true),
                     (P.Lv2Kind, Bought(P.LockOnUnitKind, 0)), (P.Lv3Kind, Bought(P.LockOnUnitKind, 1)) })
        {
            int i = 0;
            while (i <= kind.LastItem && Bought(kind, i)) i++;
            if (i <= kind.LastItem && (i > 0 || open) && KeyValueStore.GetString(kind.Key(i)) == "Disable")
                w.SetString(kind.Key(i), "New");
        }
    });

    /// <summary>Whatever a store may hold: missing keys, other types, out-of-bound and broken values.</summary>
    static void WriteAnySave(Random r) => KeyValueStore.Batch(w =>
    {
        foreach (var (key, kind, _, block) in SavedKeys())
        {
            switch (r.Next(8))
            {
                case 0: continue; // absent
                case 1: w.SetFloat(key, r.NextSingle()); continue;
                case 2: w.SetString(key, AnyText(r, lineBreaks: true)); continue;
                case 3: w.SetInt(key, AnyInt(r)); continue;
            }
            if (kind == Kind.Float)
                w.SetFloat(key, r.Next(4) switch { 0 => float.NaN, 1 => float.PositiveInfinity, 2 => -AnySpeed(r), _ => AnySpeed(r) });
            else if (block != null) w.SetString(key, r.Next(2) == 0 ? StatusNames[r.Next(StatusNames.Length)] : AnyText(r, lineBreaks: true));
            else if (kind == Kind.Text) w.SetString(key, AnyText(r, lineBreaks: true));
            else w.SetInt(key, AnyInt(r));
        }
    });

    static bool RestoreIntoFreshStore(string text)
    {
        KeyValueStore.DeleteAll();
        P.ServerData = "pass\r\n2026/04/01\r\n" + text;
        return P.SetRestoreData();
    }

    /// <summary>
    /// "valid": a state the game can hold; the restore gives back every key as it was.
    /// "any": whatever a store may hold; what loading makes of it writes a text that restores to the same.
    /// </summary>
    [Theory]
    [InlineData("valid", 20261218)]
    [InlineData("any", 7)]
    public void EveryStateWritesATextThatRestoresEveryKey(string states, int seed)
    {
        var r = new Random(seed);
        for (int round = 0; round < 150; round++)
        {
            KeyValueStore.DeleteAll();
            if (states == "valid") WriteValidSave(r); else WriteAnySave(r);
            var saved = StoredKeys();
            P.Load();
            var text = P.GetRestoreData();
            Assert.Equal(P.RestoreTextLines + 1, text.Split("\r\n").Length);

            Assert.True(RestoreIntoFreshStore(text), $"round {round}");
            var restored = StoredKeys();
            foreach (var (key, value) in saved)
            {
                Assert.True(restored[key] != null, $"round {round}: {key} not restored");
                if (states == "valid") Assert.True(Equals(value, restored[key]), $"round {round}: {key} was {value}, restored {restored[key]}");
            }
            P.Load();
            Assert.Equal(text, P.GetRestoreData());
        }
    }
}
