/*
 * Pins SceneEvent's listener list: calls follow the order of adding, duplicates are kept, and one
 * removal takes out one entry.
 */
namespace Strangers.Engine.Tests.Scenes;

public class SceneEventTests
{
    [Fact]
    public void Listeners_are_called_in_the_order_added_and_a_removal_takes_the_first_equal_one()
    {
        var e = new SceneEvent();
        var calls = new List<string>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b"), c = () => calls.Add("c");
        e.Invoke(); // none: nothing happens
        foreach (var l in new[] { a, b, c, a, b }) e.AddListener(l);

        e.Invoke();
        e.RemoveListener(a); // the first a only
        e.RemoveListener(() => { }); // never added: nothing happens
        e.Invoke();

        // Five calls from a, b, c, a, b, then four from b, c, a, b.
        Assert.Equal(["a", "b", "c", "a", "b", "b", "c", "a", "b"], calls);
        Assert.Equal(4, e.Count);
    }
}
