/*
 * Checks the two singleton helpers. SingletonMono looks for a component in the scene, creates a
 * named object if there is none, and replaces a destroyed one on next use; Singleton makes a plain
 * object on first use.
 */
using Velmora.Engine;
using Velmora.Utils;

namespace Velmora.Game.Tests.Common;

public class SingletonMonoTests : GameTest
{
    public sealed class Jukebox : SingletonMono<Jukebox> { }

    /// <summary>
    /// A plain class, not a component. Only one test here touches its shared instance, so the count
    /// there starts at zero.
    /// </summary>
    public sealed class Ledger
    {
        public int Entries;
    }

    [Fact]
    public void InstanceWithoutASceneObjectCreatesOneWithTheBracketedName()
    {
        Assert.False(SingletonMono<Jukebox>.IsInstanceValid);

        var jukebox = Jukebox.Instance;

        Assert.Equal("[@Jukebox]", jukebox.GameObject.Name);
        Assert.True(Jukebox.IsInstanceValid);
        Assert.Same(jukebox, Jukebox.Instance);
        Assert.Same(jukebox, Jukebox.instance);
        // Repeated access through either spelling must not have added a second component.
        Assert.Single(Objects.FindObjectsOfType<Jukebox>());
    }

    [Fact]
    public void InstanceFindsTheOneTheSceneCarries()
    {
        var placed = new GameObject("Audio").AddComponent<Jukebox>();

        Assert.Same(placed, Jukebox.Instance);
        // No object with the generated name exists, so the placed one was found before any
        // creation.
        Assert.Null(Objects.Find("[@Jukebox]"));
    }

    [Fact]
    public void ADestroyedSingletonIsReplacedOnNextUse()
    {
        var first = Jukebox.Instance;
        Objects.Destroy(first.GameObject);
        // Destruction is checked after a frame, not right after the Destroy call.
        Step();

        Assert.False(Jukebox.IsInstanceValid);
        Assert.NotSame(first, Jukebox.Instance);
    }

    [Fact]
    public void PlainSingletonIsOneObjectMadeOnFirstUse()
    {
        Velmora.Utils.Singleton<Ledger>.Instance.Entries++;
        Velmora.Utils.Singleton<Ledger>.instance.Entries++;

        // Both spellings reach one object: two increments give 2.
        Assert.Equal(2, Velmora.Utils.Singleton<Ledger>.Instance.Entries);
    }
}
