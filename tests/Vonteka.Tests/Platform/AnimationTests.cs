/*
 * Plays small JSON clips on a two-node tree and checks what the Animator does to the nodes on each
 * frame. Build parses the clip, sets up the animator and attaches the view to the scene; Frame
 * then moves the whole scene by 0.1 s. The list called ends receives a frame number whenever the
 * clip's end callback runs, so its length shows how often the clip has ended.
 */
using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

public class AnimationTests
{
    readonly FramedClock clock = new();
    readonly Scene scene;

    public AnimationTests()
    {
        scene = new Scene(clock, new Support.FixtureResources(), new GameRandom(1));
    }

    /// <summary>
    /// The clock goes first because the steps after it read its DeltaTime; animations are stepped
    /// last.
    /// </summary>
    void Frame(float dt = 0.1f)
    {
        clock.Advance(dt);
        scene.StepComponents(clock.DeltaTime);
        scene.Scheduler.Tick();
        scene.StepAnimations(clock.DeltaTime);
    }

    (Node view, Node label, Animator animator, List<int> ends) Build(string json)
    {
        var view = new Node("view");
        var label = new Node("Label");
        label.SetParent(view);
        var animator = view.AddComponent<Animator>();
        var ends = new List<int>();
        animator.Init(AnimationClip.Parse(json, "test"), () => ends.Add((int)clock.FrameCount));
        // The view joins the scene after Init, so the animator has its clip before the first frame
        // can reach it.
        view.SetParent(scene.Root);
        return (view, label, animator, ends);
    }

    /// <summary>
    /// The label slides from -100 to 0 within 0.2 s. It stays active until the key at 0.4 s, as the
    /// active track switches at its keys and does not blend.
    /// </summary>
    const string Slide = """{"length":0.5,"tracks":[{"target":"Label","property":"x","keys":[[0,-100],[0.2,0]]},{"target":"Label","property":"active","keys":[[0,1],[0.4,0]]}]}""";

    [Fact]
    public void Plays_when_shown_interpolates_keys_and_ends_once()
    {
        var (view, label, _, ends) = Build(Slide);
        view.SetActive(false);
        Frame();
        view.SetActive(true);
        // The first frame after showing plays time 0, so the label is at -100. The next is at 0.1
        // s, halfway, giving -50; the fifth is at 0.4 s and hides the label, and the sixth reaches
        // 0.5 s and ends the clip.
        Frame();
        Assert.Equal(-100, label.LocalPosition.X);
        Frame();
        Assert.Equal(-50, label.LocalPosition.X, 3);
        Frame();
        Frame();
        Assert.True(label.ActiveSelf);
        Frame();
        Assert.False(label.ActiveSelf);
        Assert.Empty(ends);
        Frame();
        Assert.Single(ends);
        for (int i = 0; i < 5; i++) Frame();
        Assert.Single(ends);
        // Hiding and showing the view starts the clip again from time 0, which also brings back
        // the label that the clip had hidden.
        view.SetActive(false);
        Frame();
        view.SetActive(true);
        Frame();
        Assert.Equal(-100, label.LocalPosition.X);
        Assert.True(label.ActiveSelf);
    }

    [Fact]
    public void A_triggered_clip_waits_for_its_trigger()
    {
        // An empty target means the animator's own node.
        var (_, label, animator, ends) = Build("""{"length":0.2,"trigger":"GameOver","tracks":[{"target":"","property":"scaleY","keys":[[0,0],[0.2,1]]}]}""");
        for (int i = 0; i < 5; i++) Frame();
        Assert.Empty(ends);
        animator.SetTrigger("Other");
        Frame();
        Assert.False(animator.IsPlaying);
        animator.SetTrigger("GameOver");
        Frame();
        Assert.Equal(0, animator.Node.LocalScale.Y);
        Frame();
        Frame();
        Assert.Single(ends);
    }

    /// <summary>
    /// Besides broken JSON these lack tracks, have zero length, name an unknown property, have no
    /// keys or list keys out of time order. The message must carry the clip's name.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"length":1}""")]
    [InlineData("""{"length":0,"tracks":[]}""")]
    [InlineData("""{"length":1,"tracks":[{"property":"size","keys":[[0,1]]}]}""")]
    [InlineData("""{"length":1,"tracks":[{"property":"x","keys":[]}]}""")]
    [InlineData("""{"length":1,"tracks":[{"property":"x","keys":[[0.5,1],[0.1,2]]}]}""")]
    public void Malformed_clips_fail_with_a_clear_error(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationClip.Parse(json, "Animations/bad"));
        Assert.Contains("Animations/bad", e.Message);
    }
}
