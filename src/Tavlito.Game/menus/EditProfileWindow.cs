using System.Globalization;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Menus;

/// <summary>One avatar choice of the edit-profile window: its picture and the frame that marks the selection.</summary>
public sealed class ProfilePictureController : Component
{
    public Image picture = null!;
    public Image frame = null!;
}

/// <summary>
/// The edit-profile window: display name and avatar (a built-in one, or the Facebook picture when there is one).
/// Built once per menu; it keeps its selection until the menu closes.
/// </summary>
public sealed class EditProfileController : Component
{
    public static readonly Rgba SelectedFrame = Rgba.Hex(0x2ECC71);
    public static readonly Rgba NormalFrame = Rgba.White;

    public InputField changeName = null!;
    /// <summary>Shown when Save finds no name, as the change-name dialog does.</summary>
    public Node? tooShortText;
    public Grid gridView = null!;
    public Text? PlayerNameMain;
    public Image? PlayerAvatarMain;

    public string avatarIndex = "0";
    public StaticGameVariablesController? staticController;
    public readonly List<Image> buttons = [];

    protected override void OnCreated()
    {
        var gm = GameManager.Instance;
        staticController = StaticGameVariablesController.Find();
        avatarIndex = gm.myPlayerData.GetAvatarIndex();
        changeName.Text = gm.nameMy ?? "";
        if (gm.facebookAvatar != null) AddChoice(gm.facebookAvatar, "fb");
        var avatars = staticController?.avatars ?? [];
        for (int i = 0; i < avatars.Length; i++) AddChoice(avatars[i], i.ToString(CultureInfo.InvariantCulture));
        // Placed now as well as before drawing, so the choices can be clicked before the first frame is drawn.
        gridView.Arrange();
    }

    // The name can change while the window is closed (the change-name dialog, a record read late): a field kept
    // from an earlier opening would write the old name back on Save.
    protected override void OnShown()
    {
        changeName.Text = GameManager.Instance.nameMy ?? "";
        tooShortText?.Hide();
    }

    void AddChoice(Picture picture, string value)
    {
        var frame = new Button { Name = "AvatarChoice_" + value, Size = V(104, 104), CornerRadius = 18, Color = value == avatarIndex ? SelectedFrame : NormalFrame, ShadowOffset = 3 };
        var image = frame.Add(new Image { Name = "Picture", Size = V(86, 86), Sprite = picture, PreserveAspect = true, RaycastTarget = false });
        frame.AddComponent(new ProfilePictureController { picture = image, frame = frame });
        frame.OnClick.AddListener(() => ClickButton(value, frame));
        buttons.Add(frame);
        gridView.Add(frame);
    }

    public void ClickButton(string value, Image frame)
    {
        avatarIndex = value;
        foreach (var b in buttons) b.Color = NormalFrame;
        frame.Color = SelectedFrame;
    }

    public void Save()
    {
        var gm = GameManager.Instance;
        var name = changeName.Text;
        if (name.Length == 0)
        {
            tooShortText?.Show();
            return;
        }
        gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.AvatarIndexKey] = avatarIndex,
            [MyPlayerData.PlayerName] = name,
        });
        if (PlayerNameMain != null) PlayerNameMain.Content = name;
        gm.nameMy = name;
        Picture? chosen;
        if (avatarIndex == "fb") chosen = gm.facebookAvatar;
        else chosen = StaticGameVariablesController.Avatar(int.TryParse(avatarIndex, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0);
        if (PlayerAvatarMain != null) PlayerAvatarMain.Sprite = chosen;
        gm.avatarMy = chosen;
        if (Node.GetComponent<WindowTransitionController>() is { } t) t.HideScreen();
        else Node.Hide();
    }

    /// <summary>Builds the window (hidden) under a full-screen parent.</summary>
    public static EditProfileController Build(Node parent, Text? menuName, Image? menuAvatar)
    {
        var w = Window("EditProfileWindow", "Edit profile", V(860, 600), out var card);
        var transition = WindowTransitionController.Attach(w, card);
        card.Add(CloseButton(() => transition.HideScreen()));

        card.Add(new Text { Name = "NameLabel", Content = "Name", FontSize = 24, Bold = true, Color = Ink, Align = HAlign.Left, Anchor = TopLeft, Pivot = TopLeft, Position = V(60, 96), Size = V(120, 40) });
        var input = card.Add(new ThemeInput("Your name", V(600, 58))
        {
            Name = "EditProfileNameInput", Anchor = TopLeft, Pivot = TopLeft, Position = V(200, 88), CharacterLimit = NameLimit.Characters, FontSize = 24,
        });
        var tooShort = card.Add(new Text
        {
            Name = "EditProfileTooShortText", Content = InitMenuScript.TooShortText, FontSize = 20, Color = ErrorInk, Align = HAlign.Left, Active = false,
            Anchor = TopLeft, Pivot = TopLeft, Position = V(204, 148), Size = V(590, 26),
        });
        NameLimit.Attach(input, card, V(204, 148), "EditProfileNameLimitText");

        card.Add(new Text { Name = "AvatarLabel", Content = "Choose your picture", FontSize = 24, Bold = true, Color = Ink, Align = HAlign.Left, Anchor = TopLeft, Pivot = TopLeft, Position = V(60, 166), Size = V(400, 36) });
        var scroll = card.Add(new ScrollView { Name = "AvatarScroll", Anchor = Top, Pivot = Top, Position = V(0, 210), Size = V(780, 262) });
        scroll.Content.Size = V(780, 262);
        var grid = scroll.Content.Add(new Grid { Name = "AvatarGrid", Anchor = Top, Pivot = Top, Size = V(780, 250), CellSize = V(112, 112), Spacing = V(14, 14), Columns = 6, Padding = 6 });

        var save = card.Add(new ThemeButton("Save", V(280, 60), Green, 24) { Name = "EditProfileSaveButton", Anchor = Bottom, Pivot = Bottom, Position = V(0, -28) });
        w.DefaultButton = save;

        var controller = new EditProfileController { changeName = input, tooShortText = tooShort, gridView = grid, PlayerNameMain = menuName, PlayerAvatarMain = menuAvatar };
        save.OnClick.AddListener(controller.Save);
        w.AddComponent(controller);
        parent.Add(w);
        return controller;
    }
}
