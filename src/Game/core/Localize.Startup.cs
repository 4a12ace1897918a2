using Brightvale.Engine.Storage;

namespace Brightvale.Game;

// First-frame work after the language: fonts, then the stored (or built-in) server data.
public partial class Localize
{
    static void LoadFonts()
    {
    }

    void ServerDataStartUp()
    {
        var stored = KeyValueStore.GetString(MorvaneDatKey, "");
        if (stored.Length == 0 || !SetMorvaneDat(stored)) SetMorvaneDat(DefaultServerDat);
    }
}
