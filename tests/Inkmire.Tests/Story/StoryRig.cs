using System.Numerics;
using Inkmire.Engine;
using Inkmire.Tests.App;

namespace Inkmire.Tests.Story;

/// <summary>The real application on the headless host, in Japanese, with the story's preferences and helpers to read and advance its talks.</summary>
public sealed class StoryRig : IDisposable
{
    public readonly AppFixture F;
    public readonly GameApp App;

    public StoryRig(Action<AppFixture>? seed = null, bool phone = false)
    {
        F = new AppFixture();
        F.Prefs.SetString("lang", Lang);
        F.Prefs.SetString("guide", "1");
        F.Prefs.SetString("name", "ミナ");
        seed?.Invoke(F);
        App = F.Boot(diagonalInches: phone ? 6 : null);
        F.Run();
    }

    public string Lang { get; init; } = "ja";

    public void Dispose() => F.Dispose();

    /// <summary>Fills <paramref name="count"/> book pages through "storyOpened", the president's page left out.</summary>
    public void Fill(int count)
    {
        var ids = App.prompts.Select(p => p.id).Where(id => id != GameApp.ThothPage).Distinct().Take(count).ToList();
        Assert.Equal(count, ids.Count);
        App.SetPref("storyOpened", string.Join(",", ids));
    }

    /// <summary>Marks chapters seen.</summary>
    public void See(params string[] ids)
    {
        foreach (var id in ids) App.SeeStory(id);
    }

    /// <summary>Runs until the open window has typed its page out and its pause has run.</summary>
    public void Type() => F.RunFor(6);

    /// <summary>Advances the open talk with a click on the screen, as the player does.</summary>
    public void Advance() => F.ClickAt(new Vector2(40, 40));

    /// <summary>Types the page out, then advances past it.</summary>
    public void Say()
    {
        Type();
        Advance();
    }

    /// <summary>The pages of the open window.</summary>
    public string[] Pages => App.talking?.pages ?? [];

    /// <summary>Every text shown under an element, in tree order.</summary>
    public static List<string> Texts(Element? e)
    {
        var list = new List<TextGraphic>();
        e?.GetComponentsInChildren(list, false);
        return list.Where(t => t.Element.ActiveInHierarchy).Select(t => t.Text).ToList();
    }

    /// <summary>The live, active child of <paramref name="parent"/> named <paramref name="name"/>.</summary>
    public static Element? Child(Element? parent, string name) =>
        parent?.Children.FirstOrDefault(c => c.Name == name && !c.IsDestroyed && c.ActiveSelf);

    public string Pref(string key) => App.Pref(key);
}
