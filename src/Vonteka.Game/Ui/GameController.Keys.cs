using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// Desktop keys on top of the pad. Enter confirms wherever A selects (menus, the result view, the
/// splash) and does nothing in a game; Escape pauses and resumes a running game, goes back one screen
/// in the options and select screens (as their BACK / CANCEL entries do, so the options are saved),
/// and asks to quit only from the main menu; F1 shows the controls, F2 the desktop settings, F4 leaves
/// a paused game for the main menu. An open
/// dialog takes Enter and Escape itself.
/// </summary>
public partial class GameController
{
    public void OnKey(DesktopKey key)
    {
        switch (key)
        {
            case DesktopKey.Enter:
                if ((!InGameView || !isCompleteLoading) && !ResultViewSettling) callbackA();
                break;
            case DesktopKey.Escape:
                EscapeKey();
                break;
            case DesktopKey.F1:
                if (isEnable) OnF1Key();
                break;
            case DesktopKey.F2:
                ShowDesktopSettings();
                break;
            case DesktopKey.F4:
                AbandonGame();
                break;
            case DesktopKey.F11:
                // The window has toggled already; the desktop screen shows what it is now.
                RefreshDesktopSettings();
                break;
        }
    }

    void EscapeKey()
    {
        if (!isEnable) return;
        switch ((TAG)currentView)
        {
            case TAG.VIEW_GAME:
                // Only a running or paused game: the countdown and the banners are not paused.
                if (isPlaying || isPause)
                {
                    PlayEffect((int)TAG.SOUND_CLICK);
                    TogglePauseLayer();
                }
                break;
            case TAG.VIEW_OPTION:
                PlayEffect((int)TAG.SOUND_CLICK);
                SaveSettings();
                ShowMenu(mainPanel, optionPanel, TAG.VIEW_MAIN);
                break;
            case TAG.VIEW_SELECT when isSelectBlock:
                PlayEffect((int)TAG.SOUND_CLICK);
                isSelectBlock = false;
                MoveCursorPosition(0);
                break;
            case TAG.VIEW_SELECT:
                PlayEffect((int)TAG.SOUND_CLICK);
                ShowMenu(mainPanel, selectPanel, TAG.VIEW_MAIN);
                break;
            case TAG.VIEW_MAIN:
                ShowExit();
                break;
        }
    }
}
