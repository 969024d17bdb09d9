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
    public void Instance_before_any_manager_exists_creates_one_named_after_the_type()
    {
        var referee = Singleton<Referee>.Instance;

        Assert.Equal("Referee", referee.GameObject.Name);
        Assert.Same(referee, Singleton<Referee>.Instance);
        Assert.Equal(1, referee.Awakened);
    }

    [Fact]
    public void The_first_one_wins_and_later_copies_destroy_their_object()
    {
        var first = new GameObject("first").AddComponent<Referee>();
        var second = new GameObject("second").AddComponent<Referee>();
        Step();

        Assert.Same(first, Singleton<Referee>.Instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Equal(0, second.Awakened);
    }

    [Fact]
    public void Instance_asked_for_during_a_build_claims_the_scene_object()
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
    public void The_instance_survives_a_scene_change()
    {
        SceneManager.Register("Main", () => new GameObject("scenery"));
        SceneManager.Register("Other", () => new GameObject("other scenery"));
        SceneManager.Load("Main");
        var referee = new GameObject("scene manager").AddComponent<Referee>();

        SceneManager.Load("Other");
        Step();

        Assert.False(referee.IsDestroyed);
        Assert.Same(referee, Singleton<Referee>.Instance);
        Assert.Null(Objects.Find("scenery"));
    }
}
