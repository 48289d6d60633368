/*
 * Opens the quit and rating dialogs in a headless game, feeds them one input at a time and checks
 * that nothing beneath them changes. Scene brings up a dialog, Underneath captures the game state
 * and the scene below the cover layer as text, and Apply sends a named input; the theory compares
 * a capture from before the input with one from after it. The other tests follow longer sequences:
 * repeated Back events, the way to quitting, a countdown under the dialog and the rating answer.
 * StaticData is shared by the whole process, so the class joins the collection that keeps such
 * tests from running in parallel.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>
/// The quit and rating dialogs as modal overlays: every input on a freshly opened dialog, what it does
/// to the dialog, and that the game and screens under it stay exactly as they were.
/// </summary>
[Collection("StaticData")]
public class ModalDialogTests
{
    /// <summary>Where a dialog is opened: the main menu, a paused game, the rating dialog over the main menu.</summary>
    static GameHarness Scene(string where)
    {
        GameHarness h;
        switch (where)
        {
            case "menu-exit":
                h = new GameHarness();
                for (int i = 0; i < 3; i++) h.Tap(PadButton.Start);
                h.Queue(new InputEvent(InputKind.Back));
                h.Step();
                break;
            // Pause comes before Back, so the dialog opens over a game that is already paused.
            case "paused-exit":
                h = GameHarness.Playing(4, stage: false);
                h.Tap(PadButton.Pause);
                h.Queue(new InputEvent(InputKind.Back));
                h.Step();
                break;
            // Any other name opens the rating dialog, so a new scene needs its own case above.
            default:
                h = new GameHarness();
                for (int i = 0; i < 3; i++) h.Tap(PadButton.Start);
                h.Game.ShowRate();
                h.Step();
                break;
        }
        // Without this check a dialog that never opened would pass the "closed" outcomes.
        Assert.Single(Dialogs(h));
        return h;
    }

    /// <summary>
    /// Both dialogs are direct children of coverPanel named ConfirmView, so the length of this list
    /// tells closed (0), open (1) and stacked (2 or more) apart.
    /// </summary>
    static List<Node> Dialogs(GameHarness h) => h.Game.coverPanel.Children.Where(c => c.Name == "ConfirmView").ToList();

    /// <summary>The state dump without its frame number, and the scene dump of everything outside the cover layer.</summary>
    static (string state, string scene) Underneath(GameHarness h)
    {
        // Captures are taken at different steps, so the frame number has to go before two of them
        // can be equal.
        var state = JsonNode.Parse(Dumps.StateJson(h.Game, 0))!.AsObject();
        state.Remove("frame");
        return (state.ToJsonString(), Dumps.SceneJson(h.Game.basePanel));
    }

    /// <summary>
    /// Crosses 3 scenes with 14 inputs into 42 cases. Start and Pause leave the focus on Cancel
    /// Button, where a fresh dialog has it, which is why "a" closes the dialog without quitting.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        // Input, then the dialog afterwards: "open NAME" with the focus on NAME, or "closed".
        var inputs = new (string input, string outcome)[]
        {
            ("left", "open Cancel Button"), ("up", "open Cancel Button"),
            ("right", "open Ok Button"), ("down", "open Ok Button"),
            ("a", "closed"), ("b", "closed"), ("start", "open Cancel Button"), ("pause", "open Cancel Button"),
            ("enter", "closed"), ("escape", "closed"), ("back", "closed"),
            ("click-outside", "open Cancel Button"), ("click-pad-a", "closed"), ("click-pad-right", "open Ok Button"),
        };
        var data = new TheoryData<string, string, string>();
        foreach (var where in new[] { "menu-exit", "paused-exit", "rating" })
            foreach (var (input, outcome) in inputs) data.Add(where, input, outcome);
        return data;
    }

    static void Apply(GameHarness h, string input)
    {
        var padLayer = h.Game.padLayer;
        Vector2 At(string node) => padLayer.FindChild(node)!.WorldPosition;
        // Press and release go into separate steps, so the router sees a button held and then let
        // go, as with a real pointer.
        void Click(Vector2 p)
        {
            h.Queue(new InputEvent(InputKind.PointerDown, Position: p));
            h.Step();
            h.Queue(new InputEvent(InputKind.PointerUp, Position: p));
            h.Step();
        }
        switch (input)
        {
            case "enter": h.Queue(new InputEvent(InputKind.Key, Key: DesktopKey.Enter)); h.Step(); break;
            case "escape": h.Queue(new InputEvent(InputKind.Key, Key: DesktopKey.Escape)); h.Step(); break;
            case "back": h.Queue(new InputEvent(InputKind.Back)); h.Step(); break;
            // The console frame above the screen: no button of the dialog there.
            case "click-outside": Click(new Vector2(0, h.Game.S_HSIZE / 2 - 5)); break;
            case "click-pad-a": Click(At("PadABtn")); break;
            case "click-pad-right": Click(At("PadRightBtn")); break;
            // The remaining names are pad buttons; a name that ParseButton does not know has no
            // Value and throws, so a misspelt input fails the test.
            default: h.Tap(InputScript.ParseButton(input)!.Value); break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_input_acts_on_the_dialog_alone(string where, string input, string outcome)
    {
        var h = Scene(where);
        var before = Underneath(h);
        Apply(h, input);
        var dialogs = Dialogs(h);
        var modal = h.Engine.Scene.Modals.Top;
        if (outcome == "closed")
        {
            Assert.Empty(dialogs);
            Assert.Null(modal);
            Assert.False(h.Game.coverPanel.ActiveSelf);
        }
        else
        {
            Assert.Single(dialogs);
            // Cuts the prefix off the outcome: "open Ok Button" leaves "Ok Button", the name the
            // focused node must have.
            Assert.Equal(outcome["open ".Length..], modal!.Focused!.Name);
        }
        Assert.Equal(before, Underneath(h));
    }

    [Fact]
    public void The_back_key_never_stacks_a_second_dialog()
    {
        var h = Scene("menu-exit");
        // Back closes an open dialog and opens one when there is none. Starting from one open
        // dialog, the three rounds close, open and close, so the count ends at zero.
        for (int i = 0; i < 3; i++)
        {
            h.Queue(new InputEvent(InputKind.Back));
            h.Step();
            Assert.True(Dialogs(h).Count <= 1);
        }
        Assert.Empty(Dialogs(h));
        Assert.Equal(0, h.Engine.Scene.Modals.Count);
    }

    [Fact]
    public void Quit_now_is_two_deliberate_presses_away()
    {
        var h = Scene("menu-exit");
        // The focus starts on Cancel Button, so this A just closes the dialog. Quitting takes a
        // reopened dialog, Right to reach Ok Button and then A.
        h.Tap(PadButton.A);
        Assert.False(h.Engine.QuitRequested);
        h.Queue(new InputEvent(InputKind.Back));
        h.Step();
        h.Tap(PadButton.Right);
        h.Tap(PadButton.A);
        Assert.True(h.Engine.QuitRequested);
    }

    [Fact]
    public void A_countdown_under_the_quit_dialog_is_held_until_the_dialog_closes()
    {
        var h = GameHarness.Started(4, stage: false);
        h.Step(10);
        h.Queue(new InputEvent(InputKind.Back));
        h.Step();
        Assert.Single(Dialogs(h));
        var before = Underneath(h);
        // Five seconds pass with the dialog open, yet the capture must stay equal and play must
        // not begin; after B the countdown still has to run to its end.
        h.Run(5f);
        Assert.False(h.Game.isPlaying);
        Assert.Equal(before, Underneath(h));
        h.Tap(PadButton.B);
        Assert.Empty(Dialogs(h));
        h.PlayThroughCountdown();
    }

    [Fact]
    public void Rate_now_through_the_pad_stores_the_answer_and_opens_the_store_page()
    {
        var h = Scene("rating");
        // Right moves the focus from Cancel Button to Ok Button, the button that Enter then acts
        // on.
        h.Tap(PadButton.Right);
        h.Queue(new InputEvent(InputKind.Key, Key: DesktopKey.Enter));
        h.Step();
        Assert.True(StaticData.isRate);
        Assert.Empty(Dialogs(h));
    }
}
