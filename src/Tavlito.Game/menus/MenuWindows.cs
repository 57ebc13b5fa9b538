/*
 * Builds the menu's small dialogs and returns them without adding them to a scene, which is left
 * to the caller. Each starts from Animated, which supplies the themed frame, the transition
 * controller and a close button, and then places its own content on the card that Animated hands
 * out. Closing goes through Dismiss, so the close, Done, OK and Cancel buttons behave alike. Save
 * and the guest dialog's Switch user only run what the caller supplies, and that code has to close
 * the window if it should close. Positions are fixed numbers, so a longer card needs a larger
 * window size.
 */
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Menus;

/// <summary>The menu's smaller windows: settings, change of name, "coming soon" and not enough coins.</summary>
public static class MenuWindows
{
    public const string NotEnoughCoinsText = "You need more coins for this table. Spin the fortune wheel, watch a video or pick a smaller stake.";

    /// <summary>Closes a window through its hide animation when it has one.</summary>
    public static void Dismiss(Window w)
    {
        // The controller is looked up at the moment of closing. Windows from Animated have one;
        // for others Close is called directly.
        if (w.GetComponent<WindowTransitionController>() is { } t) t.HideScreen();
        else w.Close();
    }

    static Window Animated(string name, string title, System.Numerics.Vector2 size, out Image card)
    {
        // Window here is a call to the theme's factory method, not the type. It also yields the
        // card on which callers place their content.
        var w = Window(name, title, size, out card);
        WindowTransitionController.Attach(w, card);
        var window = w;
        card.Add(CloseButton(() => Dismiss(window)));
        return w;
    }

    /// <summary>The settings window with its five toggles; the store is their state.</summary>
    public static Window Settings()
    {
        var w = Animated("SettingsWindow", "Settings", V(560, 650), out var card);
        // Rows repeat every 62: a band 54 high, then a toggle 40 high set 7 lower, which centres
        // it. Even rows are shaded. Row 2, for example, has its band at 216 and its toggle at 223.
        Toggle Row(int i, string name, string label)
        {
            card.Add(new Image { Name = name + "Row", Anchor = Top, Pivot = Top, Position = V(0, 92 + i * 62), Size = V(480, 54), Color = i % 2 == 0 ? Engine.Graphics.Rgba.Hex(0xE8E4DA) : Engine.Graphics.Rgba.Transparent, CornerRadius = 10, RaycastTarget = false });
            return card.Add(new Toggle
            {
                Name = name, Label = label, LabelColor = Ink, LabelSize = 24, Anchor = Top, Pivot = Top, Position = V(0, 99 + i * 62), Size = V(440, 40),
            });
        }
        var controller = new SettingsWindowController
        {
            Sounds = Row(0, "SoundsToggle", "Sounds"),
            Vibrations = Row(1, "VibrationsToggle", "Vibrations"),
            Notifications = Row(2, "NotificationsToggle", "Notifications"),
            FriendsRequests = Row(3, "FriendsRequestsToggle", "Friends requests"),
            PrivateRoomRequests = Row(4, "PrivateRoomRequestsToggle", "Private room requests"),
        };
        // This toggle is handled by MoreSettingsController, together with the replay counter
        // below, and not by the controller above.
        var colourBlind = Row(5, "ColourBlindToggle", "Colour-blind pieces");
        // Row 6 is written out by hand because it holds a counter instead of a toggle; being even,
        // it is shaded. It ends at 518 and Done starts at 564, so another row (526 to 580) would
        // run into the button unless the window grows.
        card.Add(new Image { Name = "ReplaysKeptRow", Anchor = Top, Pivot = Top, Position = V(0, 92 + 6 * 62), Size = V(480, 54), Color = Engine.Graphics.Rgba.Hex(0xE8E4DA), CornerRadius = 10, RaycastTarget = false });
        card.Add(new Text { Name = "ReplaysKeptLabel", Content = "Replays kept", FontSize = 24, Color = Ink, Align = Engine.Graphics.HAlign.Left, Anchor = Top, Pivot = Top, Position = V(-60, 99 + 6 * 62), Size = V(320, 40) });
        // The two buttons and the value touch edge to edge, from 76 to 220 right of the centre.
        // That right edge, and the label's left edge at -220, match the toggles' width of 440.
        var fewer = card.Add(new ThemeButton("−", V(44, 40), CardLight, 28) { Name = "FewerReplaysButton", Anchor = Top, Pivot = Top, Position = V(98, 99 + 6 * 62) });
        var kept = card.Add(new Text { Name = "ReplaysKeptValue", FontSize = 24, Bold = true, Color = Ink, Anchor = Top, Pivot = Top, Position = V(148, 99 + 6 * 62), Size = V(56, 40) });
        var more = card.Add(new ThemeButton("+", V(44, 40), CardLight, 28) { Name = "MoreReplaysButton", Anchor = Top, Pivot = Top, Position = V(198, 99 + 6 * 62) });
        w.DefaultButton = card.Add(new ThemeButton("Done", V(240, 58), Green, 24)
        {
            Name = "SettingsDoneButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -28), Action = () => Dismiss(w),
        });
        // Both controllers are added once their controls exist, so neither joins the window with a
        // missing reference.
        w.AddComponent(controller);
        w.AddComponent(new MoreSettingsController { ColourBlindPieces = colourBlind, ReplaysKeptValue = kept, FewerReplays = fewer, MoreReplays = more });
        return w;
    }

    /// <summary>The change-name dialog; its confirm button runs <see cref="InitMenuScript.changeUserName"/>.</summary>
    public static Window ChangeName(out InputField input, out Text tooShort, out Button confirm)
    {
        var w = Animated("ChangeNameDialog", "Change name", V(560, 350), out var card);
        input = card.Add(new ThemeInput("New name", V(460, 60))
        {
            Name = "NewNameInput", Anchor = Top, Pivot = Top, Position = V(0, 96), CharacterLimit = NameLimit.Characters, FontSize = 24,
        });
        // The input ends at 156, and both this limit text and the warning below are placed at 166;
        // move them together if the input changes.
        NameLimit.Attach(input, card, V(0, 166), "ChangeNameLimitText", Top);
        // Starts inactive; the caller receives it through the out parameter and decides when to
        // show it.
        tooShort = card.Add(new Text
        {
            Name = "TooShortText", Content = InitMenuScript.TooShortText, FontSize = 22, Color = ErrorInk, Active = false,
            Anchor = Top, Pivot = Top, Position = V(0, 166), Size = V(460, 32),
        });
        // Carries no action of its own: the caller must add one to confirm. As the default button
        // it also answers Enter.
        w.DefaultButton = confirm = card.Add(new ThemeButton("Save", V(240, 60), Green, 24)
        {
            Name = "ChangeNameOkButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -36),
        });
        return w;
    }

    public const string SwitchGuestText =
        "You play as a guest. Once you switch, this guest account cannot be reached again from this computer; its coins stay in it.";

    /// <summary>Asks a guest before switching user: the guest account is lost to this device.</summary>
    public static Window SwitchGuest(Action switchUser)
    {
        var w = Animated("SwitchGuestDialog", "Switch user?", V(620, 360), out var card);
        card.Add(new Text
        {
            Name = "SwitchGuestText", Content = SwitchGuestText, FontSize = 24, Color = Ink, Wrap = true,
            Anchor = Top, Pivot = Top, Position = V(0, 86), Size = V(540, 130),
        });
        // Runs the caller's action as it is, without dismissing the dialog first. At offsets of
        // 135 either side and a width of 240, the two buttons stand 30 apart.
        card.Add(new ThemeButton("Switch user", V(240, 62), Red, 24)
        {
            Name = "SwitchGuestConfirmButton", Anchor = Bottom, Pivot = Bottom, Position = V(-135, -32), Action = switchUser,
        });
        // Keeping the account is the safe answer to Enter.
        w.DefaultButton = card.Add(new ThemeButton("Cancel", V(240, 62), Green, 24)
        {
            Name = "SwitchGuestCancelButton", Anchor = Bottom, Pivot = Bottom, Position = V(135, -32), Action = () => Dismiss(w),
        });
        return w;
    }

    /// <summary>A short message window with one OK button.</summary>
    public static Window Message(string name, string title, string text)
    {
        // The name is also the prefix for the children, so NotEnoughCoinsDialog gives
        // NotEnoughCoinsDialogText and NotEnoughCoinsDialogOkButton. Distinct names keep those
        // apart when several messages share a scene.
        var w = Animated(name, title, V(560, 320), out var card);
        // The text wraps in a box from 88 to 198, and the button starts at 228. The window does
        // not grow with its text, so a long message needs a larger size.
        card.Add(new Text
        {
            Name = name + "Text", Content = text, FontSize = 24, Color = Ink, Wrap = true,
            Anchor = Top, Pivot = Top, Position = V(0, 88), Size = V(470, 110),
        });
        w.DefaultButton = card.Add(new ThemeButton("OK", V(200, 60), Green, 24)
        {
            Name = name + "OkButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -32), Action = () => Dismiss(w),
        });
        return w;
    }
}
