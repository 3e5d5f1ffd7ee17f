using System.Collections;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

// Both ways through the first launch meet at the title: its prepared paintings, the settings with
// the device id, and the way into online play up to the terms question of a first friend room, or
// with "-qa-random" straight into random matching.
public sealed partial class RuntimeQA
{
    IEnumerator TitleAndSettings()
    {
        var app = App!;
        Check(app.screen == "title", "Tutorial did not end at the title");
        yield return Until(() => TitleArtworks().Count(t => t.Name.StartsWith("TitleArt", StringComparison.Ordinal)) == 4, 25, 997);
        yield return Shot("01-title");
        Click("設定");
        yield return null;

        string id = DeviceIdentity.Id(app.Platform);
        Check(app.screen == "settings" && Find("お問い合わせ") != null && Find("利用規約") != null && Find("プライバシーポリシー") != null
            && Find("コピー") != null && Text("端末ID") && Text(id), "Settings must show the device ID with a copy button");
        yield return Shot("01-settings");
        Click("戻る");
        yield return null;
        Check(app.screen == "title", "Back from settings must return to the title");
        Click("みんなで絵を描く");
        yield return null;
    }

    IEnumerator OnlineEntry()
    {
        var app = App!;
        Check(Find(TestName) != null, "Online page lost the saved online name");
        Check(Text("5ラウンド") && !LiveOf<Image>().Any(i => i.Element.Name == "Host"), "The random match card must show five rounds and no host seat");
        yield return Shot("01-connect");
        if (Flag("-qa-random"))
        {
            app.online.Enter(true, new ActionRequest { name = "QAPainter", lang = "ja" }, true);
            yield break;
        }
        Click("友達と遊ぶ");
        yield return null;
        Click("部屋をつくる");
        yield return null;
        Check(Find("同意する") != null && Find("利用規約") != null && app.online.State == null,
            "Entering online for the first time must ask to agree to the terms");
        yield return Shot("01-terms");
    }
}
