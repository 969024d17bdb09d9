/*
 * Covers the two singleton helpers: SingletonMono, whose instance is a component on a scene
 * object, and Singleton, which holds a plain object. Reading Instance finds or creates the object,
 * while IsInstanceValid only reports whether one exists.
 */
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Tests.Common;

public class SingletonMonoTests : GameTest
{
    public sealed class Jukebox : SingletonMono<Jukebox> { }

    public sealed class Ledger
    {
        public int Entries;
    }

    [Fact]
    public void Instance_without_a_scene_object_creates_one_with_the_bracketed_name()
    {
        // Asking for validity must not create the object, or the next read would not test
        // creation.
        Assert.False(SingletonMono<Jukebox>.IsInstanceValid);

        var jukebox = Jukebox.Instance;

        Assert.Equal("[@Jukebox]", jukebox.GameObject.Name);
        Assert.True(Jukebox.IsInstanceValid);
        Assert.Same(jukebox, Jukebox.Instance);
        Assert.Same(jukebox, Jukebox.instance);
        Assert.Single(Objects.FindObjectsOfType<Jukebox>());
    }

    [Fact]
    public void Instance_finds_the_one_the_scene_carries()
    {
        var placed = new GameObject("Audio").AddComponent<Jukebox>();

        Assert.Same(placed, Jukebox.Instance);
        // An object under the bracketed name would mean a second one was created beside the placed
        // one.
        Assert.Null(Objects.Find("[@Jukebox]"));
    }

    [Fact]
    public void A_destroyed_singleton_is_replaced_on_next_use()
    {
        var first = Jukebox.Instance;
        Objects.Destroy(first.GameObject);
        // Destruction is completed by the loop, so a step is needed before the instance counts as
        // gone.
        Step();

        Assert.False(Jukebox.IsInstanceValid);
        Assert.NotSame(first, Jukebox.Instance);
    }

    [Fact]
    public void Plain_singleton_is_one_object_made_on_first_use()
    {
        // Both spellings must reach the same object: one increment through each gives 2.
        Velmora.Utils.Singleton<Ledger>.Instance.Entries++;
        Velmora.Utils.Singleton<Ledger>.instance.Entries++;

        Assert.Equal(2, Velmora.Utils.Singleton<Ledger>.Instance.Entries);
    }
}
