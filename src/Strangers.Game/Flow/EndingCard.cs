namespace Strangers.Game.Flow;

/// <summary>
/// The common last step of every scene ending: the display is shown with its title set at once and
/// its byline typed under it through the game manager; when the typing is done the next scene loads.
/// The display's direct children "Title" and "Byline" carry the labels.
/// </summary>
public static class EndingCard
{
    public static void Show(SceneObject? display, string? title, string? byline, float typingSeconds, string? nextScene)
    {
        if (!display.IsAlive()) return;
        display.SetActive(true);
        var titleLabel = display.Find("Title")?.GetBehaviour<Label>();
        if (titleLabel.IsAlive()) titleLabel.text = title ?? "";
        var bylineLabel = display.Find("Byline")?.GetBehaviour<Label>();
        string next = nextScene ?? "";
        var world = display.World;
        GameManager.Instance(world)?.DOText(bylineLabel, byline ?? "", typingSeconds, () => GameManager.Instance(world)?.LoadScene(next));
    }
}
