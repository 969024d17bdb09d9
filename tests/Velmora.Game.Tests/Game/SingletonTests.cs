/*
 * Checks which component becomes the single instance of a manager type and what happens to the
 * others. An instance arises either by adding the component to an object or by asking for
 * Instance, which creates one when none exists. Referee counts the Awake calls made as the
 * instance, so a double start or a start by a rejected copy shows in its counter.
 */
using Velmora.Engine;

namespace Velmora.Game.Tests.Game;

public class SingletonTests : GameTest
{
    public sealed class Referee : Singleton<Referee>
    {
        public int Awakened;

        /// <summary>
        /// The base call comes first so that the instance is settled before IsTheInstance is read;
        /// a later copy therefore keeps a count of 0.
        /// </summary>
        protected override void Awake()
        {
            base.Awake();
            if (IsTheInstance) Awakened++;
        }
    }

    [Fact]
    public void InstanceBeforeAnyManagerExistsCreatesOneNamedAfterTheType()
    {
        var referee = Singleton<Referee>.Instance;

        Assert.Equal("Referee", referee.GameObject.Name);
        Assert.Same(referee, Singleton<Referee>.Instance);
        Assert.Equal(1, referee.Awakened);
    }

    [Fact]
    public void TheFirstOneWinsAndLaterCopiesDestroyTheirObject()
    {
        var first = new GameObject("first").AddComponent<Referee>();
        var second = new GameObject("second").AddComponent<Referee>();
        // The copy's object is checked only after a step, which gives its destruction time to
        // happen.
        Step();

        Assert.Same(first, Singleton<Referee>.Instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Equal(0, second.Awakened);
    }

    /// <summary>
    /// Asking for the instance inside the build scope must find the component just added. Creating
    /// another one would leave two rivals, and the scene's own could be destroyed.
    /// </summary>
    [Fact]
    public void InstanceAskedForDuringABuildClaimsTheSceneObject()
    {
        Referee? built = null, seen = null;
        using (Objects.Build())
        {
            built = new GameObject("scene").AddComponent<Referee>();
            seen = Singleton<Referee>.Instance;
        }
        Step();

        Assert.Same(built, seen);
        Assert.False(built.GameObject.IsDestroyed);
        Assert.Equal(1, built.Awakened);
    }

    [Fact]
    public void TheInstanceSurvivesASceneChange()
    {
        SceneManager.Register("Main", () => new GameObject("scenery"));
        SceneManager.Register("Other", () => new GameObject("other scenery"));
        SceneManager.Load("Main");
        var referee = new GameObject("scene manager").AddComponent<Referee>();

        SceneManager.Load("Other");
        Step();

        Assert.False(referee.IsDestroyed);
        Assert.Same(referee, Singleton<Referee>.Instance);
        // The missing scenery proves that the scene really changed, so the survival of the referee
        // is not trivial.
        Assert.Null(Objects.Find("scenery"));
    }
}
