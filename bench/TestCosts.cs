using System.Globalization;
using System.Xml.Linq;

namespace Brightvale.Bench;

/// <summary>
/// "test-costs RESULTS": the table the suite's parts place their flight rows by (tests/Brightvale.Tests/Support/test-costs.txt),
/// from the results folder of a run (.ci/run with BRIGHTVALE_TEST_RESULTS set): the seconds each row of parts 1 to 7
/// took, one row a line, on standard output. Part 0's rows are not placed, so they are left out.
/// </summary>
public static class TestCosts
{
    const string Prefix = "Brightvale.Tests.";

    public static int Run(string[] args)
    {
        if (args.Length != 1 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: bench test-costs RESULTS (the folder of a run's part folders, each with its .trx file)");
            return 2;
        }
        var rows = new SortedDictionary<string, double>(StringComparer.Ordinal);
        int files = 0;
        foreach (var folder in Directory.GetDirectories(args[0], Prefix + "Part*").Order(StringComparer.Ordinal))
            foreach (var file in Directory.GetFiles(folder, "*.trx"))
            {
                files++;
                var trx = XDocument.Load(file);
                XNamespace ns = trx.Root!.Name.Namespace;
                foreach (var r in trx.Descendants(ns + "UnitTestResult"))
                {
                    string name = (string?)r.Attribute("testName") ?? "";
                    if (!name.StartsWith(Prefix, StringComparison.Ordinal) || r.Attribute("duration") is not { } d) continue;
                    rows[name[Prefix.Length..]] = TimeSpan.Parse(d.Value, CultureInfo.InvariantCulture).TotalSeconds;
                }
            }
        if (files == 0)
        {
            Console.Error.WriteLine($"bench: no part results (\"{Prefix}Part*/*.trx\") in {args[0]}");
            return 1;
        }
        Console.WriteLine($"# Seconds each row of the suite's parts 1 to 7 took in one run ({rows.Values.Sum() / 60:0.0} minutes in all), and the row (less \"{Prefix}\").");
        Console.WriteLine("# Written by `bench test-costs RESULTS`; the parts place their rows by it (Support/TestParts.cs).");
        foreach (var (name, seconds) in rows) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seconds:0.0}\t{name}"));
        return 0;
    }
}
