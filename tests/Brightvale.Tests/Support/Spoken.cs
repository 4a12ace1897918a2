using System.Runtime.CompilerServices;

namespace Brightvale.Tests.Support;

/// <summary>The device's language set to one of the five while a test runs.</summary>
public sealed class Spoken : IDisposable
{
    /// <summary>A device tag for each language, in the order of <see cref="Localize.LanguageType"/>.</summary>
    public static readonly string[] Tags = ["ja", "en", "zh-CN", "zh-TW", "es"];

    readonly Func<string?> was = Localize.LanguageOverride;

    public Spoken(int language) => Localize.LanguageOverride = () => Tags[language];

    public Spoken(Localize.LanguageType language) : this((int)language) { }

    public void Dispose() => Localize.LanguageOverride = was;

    /// <summary>
    /// The machine the tests run on is a device whose locale says English, whatever the machine's own
    /// locale: a test that sets no language reads the same words under any locale. The tests of how the
    /// game picks the device's language set the locale variables themselves.
    /// </summary>
    [ModuleInitializer]
    internal static void EnglishDevice() => Environment.SetEnvironmentVariable("LC_ALL", "en_US.UTF-8");
}
