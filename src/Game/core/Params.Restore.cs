using System.Globalization;
using System.Text;
using Brightvale.Engine.Hosting;

namespace Brightvale.Game.Core;

// The data-transfer text: the whole save as 763 CR LF lines in a fixed order, and its reader.
// Numbers use the invariant culture on both ends so that a save moves between any two machines.
public partial class Params
{
    public const int RestoreTextLines = 763;
    const string Crlf = "\r\n";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The data-transfer text of the values in memory now.</summary>
    public static string GetRestoreData()
    {
        var sb = new StringBuilder(8192);
        void Line(string s) => sb.Append(s).Append(Crlf);
        static string B(bool b) => b ? "True" : "False";

        Line(B(SettingBgm));
        Line(B(SettingSe));
        Line("False"); // reserved
        for (int i = 2; i < SavedBools.Length; i++) Line(B(SavedBools[i].Get()));
        foreach (var f in SavedInts)
        {
            var v = f.Get().ToString(Inv);
            Line(v);
            if (f.Repeated) Line(v);
        }
        // The shortest form that reads back as the same number ("5", "6.5"); seven digits do not always.
        Line(InputMoveSpeed.ToString(Inv));

        foreach (var block in SavedStatusBlocks)
            for (int i = 0; i < block.Count; i++) Line(block.NameOf(block.Get(i)));
        foreach (var f in SavedResults)
            foreach (var v in f.Get()) Line(v.ToString(Inv));
        foreach (var f in SavedRanks)
            foreach (var v in f.Get()) Line(v);
        return sb.ToString();
    }

    /// <summary>Stores the credentials of the last upload (three empty texts unregister it).</summary>
    public static void SetRestoreData(string id, string pass, string date)
    {
        RestoreID = id;
        RestorePass = pass;
        RestoreDate = date;
        Save.Together(() =>
        {
            Save.String("RestoreID", id);
            SecretText.Set("RestorePass", pass);
            Save.String("RestoreDate", date);
        });
    }

    /// <summary>
    /// Reads the restore reply in <see cref="ServerData"/> (password line, date line, then the text)
    /// into every saved field and key. The whole reply is parsed and checked first; a reply that is
    /// malformed or holds a value that loading would not keep changes nothing and returns false.
    /// An accepted reply is written as one batch and only then applied, so a stop part-way or a
    /// store that refuses the batch, or takes no writes at all, leaves the old save whole, in
    /// memory and on disk (false): true means the restored save is on disk.
    /// </summary>
    public static bool SetRestoreData()
    {
        var image = RestoreImage.Parse(ServerData ?? "", out var reason);
        if (image == null)
        {
            // The reason names a line, never its content: the reply holds the whole save.
            Log.Warning($"restore refused: {reason}");
            return false;
        }
        bool saved;
        try { saved = Save.Landed(image.WriteKeys); }
        catch (IOException e)
        {
            Log.Warning($"restore not saved: {e.Message}");
            saved = false;
        }
        if (!saved) return false;
        image.Apply();
        return true;
    }

    /// <summary>True when <see cref="SetRestoreData()"/> would accept this reply: checked whole, nothing applied.</summary>
    public static bool CanRestore(string reply) => RestoreImage.Parse(reply, out _) != null;

    /// <summary>A parsed data-transfer text, checked and not yet applied.</summary>
    sealed class RestoreImage
    {
        readonly bool[] bools = new bool[SavedBools.Length];
        readonly int[] ints = new int[SavedInts.Length];
        float speed;
        readonly int[][] statuses = SavedStatusBlocks.Select(b => new int[b.Count]).ToArray();
        readonly int[][] results = SavedResults.Select(_ => new int[StageSlots]).ToArray();
        readonly string[][] ranks = SavedRanks.Select(_ => new string[StageSlots]).ToArray();

        public static RestoreImage? Parse(string reply, out string reason)
        {
            var parts = reply.Split(Crlf);
            if (parts.Length < RestoreTextLines + 2)
            {
                reason = $"{parts.Length} lines, {RestoreTextLines + 2} needed";
                return null;
            }
            for (int p = 0; p < RestoreTextLines + 2; p++)
                if (parts[p].AsSpan().IndexOfAny('\r', '\n') >= 0)
                {
                    reason = $"reply line {p} has a bare line break";
                    return null;
                }

            var img = new RestoreImage();
            int line = 1; // text line, counted from 1; reply line = line + 1
            string Next() { line++; return parts[line + 1]; }
            string Current() => parts[line + 1];
            reason = "";

            // lines 1..10: booleans, line 3 reserved
            img.bools[0] = Current() != "False";
            img.bools[1] = Next() != "False";
            Next(); // reserved
            for (int i = 2; i < SavedBools.Length; i++) img.bools[i] = Next() != "False";

            for (int i = 0; i < SavedInts.Length; i++)
            {
                if (!TryInt(Next(), out img.ints[i])) { reason = $"text line {line} is not an integer"; return null; }
                if (SavedInts[i].Repeated) Next(); // the repeat is not looked at
            }

            if (!TryFloat(Next(), out img.speed)) { reason = $"text line {line} is not a number"; return null; }

            for (int b = 0; b < SavedStatusBlocks.Length; b++)
                for (int i = 0; i < SavedStatusBlocks[b].Count; i++)
                    if (!SavedStatusBlocks[b].TryParse(Next(), out img.statuses[b][i]))
                    { reason = $"text line {line} is not a status name"; return null; }

            for (int r = 0; r < img.results.Length; r++)
                for (int i = 0; i < StageSlots; i++)
                    if (!TryInt(Next(), out img.results[r][i]))
                    { reason = $"text line {line} is not an integer"; return null; }

            for (int r = 0; r < img.ranks.Length; r++)
                for (int i = 0; i < StageSlots; i++) img.ranks[r][i] = Next();

            var bad = img.Check();
            if (bad != null) { reason = bad; return null; }
            return img;
        }

        static bool TryInt(string s, out int v) =>
            int.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out v);

        static bool TryFloat(string s, out float v)
        {
            if (float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, Inv, out v))
                return true;
            // Older texts were written with the device's format; a lone comma is a decimal mark.
            if (s.Count(c => c == ',') == 1 && !s.Contains('.'))
                return float.TryParse(s.Replace(',', '.'), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, Inv, out v);
            return false;
        }

        int Int(string key) => ints[Array.FindIndex(SavedInts, f => f.Key == key)];

        /// <summary>
        /// Null when loading would keep every value as it stands: the same bounds on both ends, so
        /// a text written from any state the game holds is accepted.
        /// </summary>
        string? Check()
        {
            for (int i = 0; i < ints.Length; i++)
                if (ints[i] < SavedInts[i].Min || ints[i] > SavedInts[i].Max) return $"{SavedInts[i].Key} out of range";
            if (!IsUsableSpeed(speed)) return $"{InputMoveSpeedKey} out of range";
            return null;
        }

        public void Apply()
        {
            for (int i = 0; i < bools.Length; i++) SavedBools[i].Set(bools[i]);
            for (int i = 0; i < ints.Length; i++) SavedInts[i].Set(ints[i]); // display counts follow
            InputMoveSpeed = speed;
            for (int b = 0; b < statuses.Length; b++)
                for (int i = 0; i < statuses[b].Length; i++) SavedStatusBlocks[b].Set(i, statuses[b][i]);
            for (int r = 0; r < results.Length; r++) Array.Copy(results[r], SavedResults[r].Get(), StageSlots);
            for (int r = 0; r < ranks.Length; r++) Array.Copy(ranks[r], SavedRanks[r].Get(), StageSlots);
        }

        /// <summary>The keys of the image itself, in the save's order; the fields are not touched.</summary>
        public void WriteKeys()
        {
            for (int i = 0; i < bools.Length; i++) Save.Bool(SavedBools[i].Key, bools[i]);
            for (int i = 0; i < ints.Length; i++) Save.Int(SavedInts[i].Key, ints[i]);
            Save.Float(InputMoveSpeedKey, speed);
            for (int b = 0; b < statuses.Length; b++)
                for (int i = 0; i < statuses[b].Length; i++) Save.String(SavedStatusBlocks[b].Key(i), SavedStatusBlocks[b].NameOf(statuses[b][i]));
            for (int r = 0; r < results.Length; r++)
                for (int i = 0; i < StageSlots; i++) Save.Int(IndexKey(SavedResults[r].Name, i), results[r][i]);
            for (int r = 0; r < ranks.Length; r++)
                for (int i = 0; i < StageSlots; i++) Save.String(IndexKey(SavedRanks[r].Name, i), ranks[r][i]);
        }
    }
}
