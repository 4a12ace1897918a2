/*
 * Builds, as text, a complete server data file in the layout ServerDat.Parse reads, so the
 * built-in data passes through the same parser as a download. ServerDataStartUp hands it to
 * SetMorvaneDat when no file is stored or the stored one is refused. Parse finds values by line
 * position, so the fixed list and the PromotedGames entries appended after it must keep their
 * order and line counts.
 */
namespace Brightvale.Game.Core;

// The built-in copy of the server data file, used until a download succeeds. Addresses in it lie
// under the server address of the settings; without one the share texts carry no address.
public partial class Localize
{
    public static string DefaultServerDat => BuildDefaultServerDat();

    /// <summary>
    /// ServerBase has its trailing "/" trimmed, so path must begin with one.
    /// </summary>
    static string Under(string path) => ServerBase.Length > 0 ? ServerBase + path : "";

    static string BuildDefaultServerDat()
    {
        // From elements 1 to 10 Parse takes the five digits at position 7, the second group, one
        // per language. A "\n" inside a text ends no line, since Parse splits on "\r\n". The
        // closing "4" is element 17 and must match the length of PromotedGames: a larger number
        // lets the entry index pass the last entry, and the file is then refused.
        var lines = new List<string>
        {
            "IjectsAjects    ",
            " 00000 00000 ReviewBonus",
            " 00000 00000 TwitterBonus",
            " 22222 22222 AdBonus",
            " 22222 22222 DialogOpen",
            " 66666 66666 ReviewRequest",
            " 22222 22222 MorvaneAd",
            " 11111 11111 RewardAdCompany",
            " 22222 22222 RewardAdAdMobMax",
            " 22222 22222 RewardAdAppLovinMax",
            " 22222 22222 RewardAdTavrinMax",
            ServerBase.Length > 0 ? "\n" + Under("/dl/brightvale") : "",
            "【Quellarine】iOS/Androidアプリ\n#シューティング #ゲーム #アプリ\n\nDL->" + Under("/brightvale"),
            "【Quellarine】iOS/Android App\n#stg #game #App\n\nDL->" + Under("/brightvale_en"),
            "【Quellarine】iOS/Android App\n#stg #game #App\n\nDL->" + Under("/brightvale_cn"),
            "【Quellarine】iOS/Android App\n#stg #game #App\n\nDL->" + Under("/brightvale_tw"),
            "【Quellarine】iOS/Android App\n#stg #game #App\n\nDL->" + Under("/brightvale_sp"),
            "4",
        };
        // An entry fills seven lines from 18 + 7k: entry 2 has its StoreId at 32, its name at 33
        // and its messages at 34 to 38. Parse skips the StoreId, but its line holds the others in
        // place.
        foreach (var e in PromotedGames)
        {
            lines.Add(e.StoreId);
            lines.Add(e.Name);
            lines.AddRange(e.Messages);
        }
        return string.Join("\r\n", lines) + "\r\n";
    }

    /// <summary>
    /// Name must pass IsAppIdName, or Parse treats the entry as none.
    /// </summary>
    sealed record PromotedGame(string StoreId, string Name, string[] Messages);

    static readonly PromotedGame[] PromotedGames =
    [
        new("1460312801", "lanternwright",
        [
            "灯台守の少女と\n夜の海を照らそう！\n癒しのパズルゲーム",
            "Light up the night sea\nwith the lighthouse girl!\nA soothing puzzle game",
            "和灯塔少女一起\n照亮夜晚的大海！\n治愈系益智游戏",
            "和燈塔少女一起\n照亮夜晚的大海！\n療癒系益智遊戲",
            "¡Ilumina el mar nocturno\ncon la chica del faro!\nUn relajante juego de puzles",
        ]),
        new("1460312802", "tidecaller",
        [
            "潮を操り\n海の魔物を撃退せよ！",
            "Command the tides\nand drive back the sea monsters!",
            "操控潮汐\n击退海中的魔物！",
            "操控潮汐\n擊退海中的魔物！",
            "¡Domina las mareas\ny expulsa a los monstruos marinos!",
        ]),
        new("1460312803", "mossgarden",
        [
            "小さな苔の庭を\nのんびり育てよう\n放置系育成ゲーム\n毎日少しずつ楽しめます",
            "Grow a tiny moss garden\nat your own pace\nAn idle growing game\nA little fun every day",
            "悠闲地培育\n小小的苔藓庭院\n放置类养成游戏\n每天都能轻松享受",
            "悠閒地培育\n小小的苔蘚庭院\n放置類養成遊戲\n每天都能輕鬆享受",
            "Cultiva un pequeño jardín de musgo\na tu ritmo\nUn juego de cultivo relajado\nUn poco de diversión cada día",
        ]),
        new("1460312804", "starpost",
        [
            "星から星へ\n手紙を届ける\nアクションゲーム",
            "Deliver letters\nfrom star to star\nAn action game",
            "从一颗星到另一颗星\n递送信件的\n动作游戏",
            "從一顆星到另一顆星\n遞送信件的\n動作遊戲",
            "Entrega cartas\nde estrella en estrella\nUn juego de acción",
        ]),
    ];
}
