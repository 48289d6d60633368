/*
 * Feeds input events through the game loop one frame at a time and checks which node's handlers or
 * click action respond. The constructor builds a small scene for each test: a pad node with a
 * Recorder on the left, an "OK" button at the origin, and a small untouchable image over the same
 * spot. Tests send events through Frame, then read the recorded names or the click count.
 */
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

public class InputTests
{
    sealed class Recorder : Component, IPointerHandler
    {
        public readonly List<string> events = new();
        public void OnPointerDown() => events.Add("down");
        public void OnPointerUp() => events.Add("up");
        public void OnPointerExit() => events.Add("exit");
    }

    readonly FramedClock clock = new();
    readonly GameLoop loop;
    readonly Engine engine;
    readonly Recorder left;
    readonly Node button;
    int clicks;

    sealed class NoController : ISceneController
    {
        public void OnCreate(Engine e) { }
        public void OnStart() { }
        public void OnUpdate(float dt) { }
        public void OnApplicationPause(bool paused) { }
    }

    public InputTests()
    {
        engine = new Engine(clock, new SystemWallClock(), new Support.FixtureResources(), new SilentAudio(), new GameRandom(1),
            ScreenMetrics.Full(660, 1236, 160), DeploymentSettings.Empty);
        loop = new GameLoop(engine, new NoController());
        var pad = new Node("PadLeftBtn") { Size = new Vector2(100, 100), LocalPosition = new Vector3(-200, 0, 0) };
        pad.Image = new Image { RaycastTarget = true };
        pad.SetParent(engine.Scene.Root);
        left = pad.AddComponent<Recorder>();
        // Ties the pad key to the node, so a key press reaches the Recorder without any pointer
        // position.
        engine.Scene.Pointer.BindPad(PadButton.Left, pad);
        button = new Node("OK") { Size = new Vector2(100, 50) };
        button.Image = new Image { RaycastTarget = true };
        button.Button = new Button { OnClick = () => clicks++ };
        button.SetParent(engine.Scene.Root);
        // Attached after the button and at the same place, so a touch at the origin meets this
        // image too and has to pass through it.
        var cover = new Node("Label") { Size = new Vector2(20, 20) };
        cover.Image = new Image { RaycastTarget = false };
        cover.SetParent(engine.Scene.Root);
    }

    void Frame(params InputEvent[] events) => loop.Frame(1f / 60f, events);

    static InputEvent Pointer(InputKind kind, float x, float y) => new(kind, Position: new Vector2(x, y));

    [Fact]
    public void Mouse_and_pad_keys_reach_the_same_handler()
    {
        // Both events belong to one frame and must be handled in order, or "up" would be lost or
        // come first.
        Frame(Pointer(InputKind.PointerDown, -200, 10), Pointer(InputKind.PointerUp, -190, 0));
        Frame(new InputEvent(InputKind.PadPress, PadButton.Left), new InputEvent(InputKind.PadRelease, PadButton.Left));
        Assert.Equal(new[] { "down", "up", "down", "up" }, left.events);
    }

    [Fact]
    public void Release_goes_to_the_pressed_node_after_the_pointer_left_it()
    {
        Frame(Pointer(InputKind.PointerDown, -200, 0));
        Frame(Pointer(InputKind.PointerMove, 300, 300));
        // A second move outside must not add another "exit"; the node was already left.
        Frame(Pointer(InputKind.PointerMove, 310, 300));
        // The release lies over the OK button, yet "up" still goes to the pad node where the press
        // began.
        Frame(Pointer(InputKind.PointerUp, 0, 0));
        Assert.Equal(new[] { "down", "exit", "up" }, left.events);
    }

    [Fact]
    public void A_button_clicks_only_when_released_over_it_and_untouchable_images_let_touches_through()
    {
        Frame(Pointer(InputKind.PointerDown, 0, 0), Pointer(InputKind.PointerUp, 0, 0));
        // Pressed on the button but released at x = 400, beyond its 100 width, so the count stays
        // at 1.
        Frame(Pointer(InputKind.PointerDown, 0, 0), Pointer(InputKind.PointerUp, 400, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Script_click_finds_the_topmost_active_button_by_name()
    {
        Frame(new InputEvent(InputKind.Click, Name: "OK"));
        // An inactive button is not found by name, and the second click passes without effect or
        // exception.
        button.SetActive(false);
        Frame(new InputEvent(InputKind.Click, Name: "OK"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_mask_clips_touches_outside_its_rectangle()
    {
        var mask = new Node("mask") { Size = new Vector2(10, 10), Clips = true };
        mask.SetParent(engine.Scene.Root);
        // Moves the button from the root to the mask. x = 30 is within the 100-wide button but
        // outside the 10-wide mask and must not click; x = 2 is within both.
        button.SetParent(mask);
        Frame(Pointer(InputKind.PointerDown, 30, 0), Pointer(InputKind.PointerUp, 30, 0));
        Frame(Pointer(InputKind.PointerDown, 2, 0), Pointer(InputKind.PointerUp, 2, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_back_key_is_down_for_one_frame()
    {
        Frame(new InputEvent(InputKind.Back));
        Assert.True(engine.BackKeyDown);
        // A frame with no events is enough to clear the flag; no release event is needed.
        Frame();
        Assert.False(engine.BackKeyDown);
    }
}
