/*
 * Plays through the menu on simulated devices and checks what a click or a typed text leaves
 * behind. A test adds a device to its ScenarioWorld, clicks nodes by name and lets the world run
 * for a moment so that windows and saves can finish. It then compares the shown texts with the
 * game state, the local preferences or the account record in the store. Near the end a chat
 * service that refuses connections replaces the usual one, and two theories check how coin amounts
 * are written.
 */
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Menus;
using Tavlito.Game.Platform;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Login;

public sealed class MenuScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// case sees the accounts of another.
    /// </summary>
    readonly ScenarioWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Reads the account record in the world's store, not the device's own copy, so a match proves
    /// that the save arrived. The device must already be signed in.
    /// </summary>
    string StoredValue(ScenarioDevice d, string key) => world.Store.GetUserData(d.AccountId!)[key].Value;

    void OpenChangeName(ScenarioDevice d)
    {
        d.Click("ChangeNameButton");
        world.RunFor(0.4);
    }

    [Fact]
    public void The_hidden_code_credits_a_million_coins_and_keeps_the_name()
    {
        var d = world.AddDeviceInMenu();
        // Taken before the code is typed: it goes through the same field as a new name and must
        // not be saved as one.
        var name = d.Game.nameMy;
        OpenChangeName(d);
        d.Type("NewNameInput", ScenarioWorld.HiddenCoinCode);
        d.Click("ChangeNameOkButton");
        world.RunFor(0.5);

        // One balance in three forms: 5000 + 1 000 000 is a number in memory, plain digits in the
        // store and grouped by spaces in the menu.
        Assert.Equal(5000 + 1_000_000, d.Coins);
        Assert.Equal("1005000", StoredValue(d, MyPlayerData.CoinsKey));
        Assert.Equal(name, d.Game.nameMy);
        Assert.Equal(name, d.TextOf("MenuPlayerName"));
        Assert.False(d.IsShown("ChangeNameDialog"));
        Assert.Equal("1 005 000", d.TextOf("MenuCoinsText"));

        // Near the top of the range the balance stops at the 32-bit limit instead of wrapping.
        d.Run(() => GameManager.Instance.myPlayerData.data![MyPlayerData.CoinsKey].Value = "2147483000");
        OpenChangeName(d);
        d.Type("NewNameInput", ScenarioWorld.HiddenCoinCode);
        d.Click("ChangeNameOkButton");
        world.RunFor(0.1);
        // 2147483000 leaves room for only 647 more coins, so adding a million would pass
        // int.MaxValue by 999 353; unchecked int arithmetic would make that negative.
        Assert.Equal(int.MaxValue, d.Coins);
    }

    [Fact]
    public void An_empty_name_keeps_the_dialog_open_and_a_new_name_is_saved_and_shown()
    {
        var d = world.AddDeviceInMenu();
        OpenChangeName(d);
        d.Click("ChangeNameOkButton");
        world.RunFor(0.5);
        Assert.True(d.IsShown("ChangeNameDialog"));
        Assert.True(d.IsShown("TooShortText"));

        d.Type("NewNameInput", "Z");
        d.Click("ChangeNameOkButton");
        world.RunFor(0.5);
        Assert.False(d.IsShown("ChangeNameDialog"));
        // A rename has to reach the menu label, the game state, the local preference and the
        // stored record, or the old name returns wherever that copy is read.
        Assert.Equal("Z", d.TextOf("MenuPlayerName"));
        Assert.Equal("Z", d.Game.nameMy);
        Assert.Equal("Z", d.Preferences.GetString(LocalPreferences.GuestPlayerName));
        Assert.Equal("Z", StoredValue(d, MyPlayerData.PlayerName));
        // The backend display name stays the account id: friends lists rely on it.
        Assert.Equal(d.AccountId, world.Store.FindAccount(d.AccountId!)!.DisplayName);
    }

    /// <summary>
    /// The rate is both kinds of win over the games played. 2 + 1 of 8 is 37.5 and goes up to 38,
    /// while 1 of 8 is 12.5 and goes down to 12: a half goes to the even neighbour. With 0 of 0 the
    /// result is 0%, not a failed division.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 8, "38%")]
    [InlineData(1, 0, 8, "12%")]
    [InlineData(0, 0, 8, "0%")]
    [InlineData(0, 0, 0, "0%")]
    [InlineData(3, 0, 3, "100%")]
    public void The_profile_window_shows_the_win_rate_rounded_half_to_even(int twoPlayerWins, int fourPlayerWins, int played, string rate)
    {
        var d = world.AddDeviceInMenu();
        d.Run(() =>
        {
            var data = GameManager.Instance.myPlayerData.data!;
            data[MyPlayerData.TwoPlayerWinsKey].Value = twoPlayerWins.ToString();
            data[MyPlayerData.FourPlayerWinsKey].Value = fourPlayerWins.ToString();
            data[MyPlayerData.GamesPlayedKey].Value = played.ToString();
        });
        d.Click("MenuAvatar");
        world.RunFor(0.4);

        Assert.Equal(rate, d.TextOf("WinRateValue"));
        Assert.Equal((twoPlayerWins + fourPlayerWins).ToString(), d.TextOf("GamesWonValue"));
        Assert.Equal("5 000", d.TextOf("CurrentMoneyValue"));
        Assert.Equal(d.Game.nameMy, d.TextOf("PlayerInfoName"));
        Assert.True(d.CanClick("EditProfileButton"));
        Assert.False(d.IsShown("AddFriendButton"));
    }

    [Fact]
    public void Another_players_profile_offers_adding_a_friend_and_reads_an_absent_record_as_empty()
    {
        var d = world.AddDeviceInMenu();
        d.Run(() => d.Menu!.playerInfo!.ShowPlayerInfo(null, "Rival", null));
        world.RunFor(0.4);
        Assert.True(d.IsShown("AddFriendButton"));
        Assert.False(d.IsShown("EditProfileButton"));
        Assert.Equal("Rival", d.TextOf("PlayerInfoName"));
        Assert.Equal("0", d.TextOf("GamesPlayedValue"));
        Assert.Equal("0%", d.TextOf("WinRateValue"));
    }

    [Fact]
    public void Editing_the_profile_writes_avatar_and_name_together_and_updates_the_menu()
    {
        var d = world.AddDeviceInMenu();
        d.Click("MenuAvatar");
        world.RunFor(0.4);
        d.Click("EditProfileButton");
        world.RunFor(0.4);

        // The list is copied once, but its buttons are live nodes, so Color is read at each
        // comparison. A new account has choice 0 selected, which is why the check for normal
        // frames skips the first.
        var frames = d.Run(() => d.Find("EditProfileWindow")!.GetComponent<EditProfileController>()!.buttons.ToList());
        Assert.Equal(EditProfileController.SelectedFrame, d.Find<Button>("AvatarChoice_0").Color);
        Assert.All(frames.Skip(1), f => Assert.Equal(EditProfileController.NormalFrame, f.Color));

        d.Click("AvatarChoice_3");
        Assert.Equal(EditProfileController.SelectedFrame, d.Find<Button>("AvatarChoice_3").Color);
        Assert.Equal(EditProfileController.NormalFrame, d.Find<Button>("AvatarChoice_0").Color);
        // The field opens with the current name and Type appends to what is there, so without
        // clearing it the saved name would be the old one followed by Mira.
        d.Find<InputField>("EditProfileNameInput").Text = "";
        d.Type("EditProfileNameInput", "Mira");
        d.Click("EditProfileSaveButton");
        world.RunFor(0.5);

        Assert.False(d.IsShown("EditProfileWindow"));
        Assert.Equal("3", StoredValue(d, MyPlayerData.AvatarIndexKey));
        Assert.Equal("Mira", StoredValue(d, MyPlayerData.PlayerName));
        Assert.Equal("Mira", d.TextOf("MenuPlayerName"));
        var avatar3 = d.Run(() => StaticGameVariablesController.Avatar(3));
        Assert.Same(avatar3, d.Game.avatarMy);
        Assert.Same(avatar3, d.Find<Image>("MenuAvatarImage").Sprite);
    }

    [Fact]
    public void The_profile_editor_shows_the_current_name_each_time_it_opens_and_refuses_an_empty_one()
    {
        var d = world.AddDeviceInMenu();
        // The way to the editor leads through the profile window. The test takes it twice, since a
        // field filled only on the first opening would still show the old name on the second.
        void OpenEditor()
        {
            d.Click("MenuAvatar");
            world.RunFor(0.4);
            d.Click("EditProfileButton");
            world.RunFor(0.4);
        }
        OpenEditor();
        Assert.Equal(d.Game.nameMy, d.Find<InputField>("EditProfileNameInput").Text);
        d.Click("EditProfileWindow/Card/CloseButton");
        world.RunFor(0.5);

        // Renamed elsewhere while the editor was closed: it opens with the new name, and Save keeps it.
        OpenChangeName(d);
        d.Type("NewNameInput", "Ada");
        d.Click("ChangeNameOkButton");
        world.RunFor(0.5);
        Assert.Equal("Ada", d.Game.nameMy);
        OpenEditor();
        Assert.Equal("Ada", d.Find<InputField>("EditProfileNameInput").Text);
        d.Find<InputField>("EditProfileNameInput").Text = "";
        d.Click("EditProfileSaveButton");
        world.RunFor(0.5);
        Assert.True(d.IsShown("EditProfileWindow"));
        Assert.True(d.IsShown("EditProfileTooShortText"));
        Assert.Equal("Ada", StoredValue(d, MyPlayerData.PlayerName));

        d.Type("EditProfileNameInput", "Ada");
        d.Click("EditProfileSaveButton");
        world.RunFor(0.5);
        Assert.False(d.IsShown("EditProfileWindow"));
        Assert.Equal("Ada", StoredValue(d, MyPlayerData.PlayerName));
    }

    [Fact]
    public void A_name_field_counts_whole_characters_and_says_so_when_the_name_reaches_its_length()
    {
        var d = world.AddDeviceInMenu();
        OpenChangeName(d);
        d.Type("NewNameInput", new string('a', NameLimit.Characters - 1));
        Assert.False(d.IsShown("ChangeNameLimitText"));
        // The last place takes a whole emoji, and nothing after it.
        d.Type("NewNameInput", "😀b");
        // The emoji is a surrogate pair, two chars in a C# string, so the accepted text has Length
        // NameLimit.Characters + 1. A limit on Length would refuse the emoji or cut it in half; b
        // finds no place left.
        Assert.Equal(new string('a', NameLimit.Characters - 1) + "😀", d.Find<InputField>("NewNameInput").Text);
        Assert.True(d.IsShown("ChangeNameLimitText"));
        Assert.Equal(NameLimit.ReachedText, d.TextOf("ChangeNameLimitText"));
    }

    /// <summary>The contrast ratio of two colours, as the accessibility guidelines define it.</summary>
    static double Contrast(Rgba a, Rgba b)
    {
        static double Luminance(Rgba c)
        {
            // Undoes the sRGB curve: the byte is scaled to 0..1, then dark values are divided by
            // 12.92 and the others go through a power curve. Weighting the raw bytes would give a
            // wrong luminance.
            static double Channel(byte v) { double x = v / 255.0; return x <= 0.03928 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4); }
            return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        }
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the order of the arguments does not matter. White on
        // black gives 1.05 / 0.05 = 21, equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The colour a text stands on: its nearest opaque panel.</summary>
    static Rgba Behind(Node node)
    {
        // Starts at the parent and passes over translucent panels without blending them in; with
        // no opaque one up to the root, the night colour counts as the background.
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n is Image { Color.A: 255 } panel) return panel.Color;
        return Theme.Night;
    }

    [Fact]
    public void Error_texts_read_at_four_and_a_half_to_one_or_better()
    {
        var d = world.AddDeviceInMenu();
        var errors = new[] { "TooShortText", "EditProfileTooShortText", "CodeHint", "ChangeNameLimitText" };
        foreach (var name in errors)
        {
            var text = d.Find<Text>(name);
            Assert.True(Contrast(text.Color, Behind(text)) >= 4.5, $"{name}: {Contrast(text.Color, Behind(text)):F2}:1");
        }
        var login = world.AddDevice();
        foreach (var name in new[] { "LoginInvalidText", "RegisterInvalidText", "ConnectionLostText", "ConnectionLostError", "RegisterNicknameLimitText" })
        {
            var text = login.Find<Text>(name);
            Assert.True(Contrast(text.Color, Behind(text)) >= 4.5, $"{name}: {Contrast(text.Color, Behind(text)):F2}:1");
        }
    }

    [Fact]
    public void Settings_toggles_write_the_store_and_sounds_switch_the_volume_at_once()
    {
        var d = world.AddDeviceInMenu();
        Assert.Equal(1f, d.Device.Audio.Volume);
        d.Click("SettingsButton");
        world.RunFor(0.4);
        foreach (var toggle in new[] { "SoundsToggle", "VibrationsToggle", "NotificationsToggle", "FriendsRequestsToggle", "PrivateRoomRequestsToggle" })
            Assert.True(d.Find<Toggle>(toggle).IsOn, toggle);

        d.Click("SoundsToggle");
        d.Click("PrivateRoomRequestsToggle");
        // Checked with no time run since the click, so the volume has to change within it.
        Assert.Equal(0f, d.Device.Audio.Volume);
        // These switches are stored the other way round: 1 means off and 0 means on.
        // VibrationsKey, whose toggle was left on, therefore reads 0.
        Assert.Equal(1, d.Preferences.GetInt(StaticStrings.SoundsKey));
        Assert.Equal(1, d.Preferences.GetInt(StaticStrings.PrivateRoomKey));
        Assert.Equal(0, d.Preferences.GetInt(StaticStrings.VibrationsKey));

        d.Click("SettingsDoneButton");
        world.RunFor(0.5);
        Assert.False(d.IsShown("SettingsWindow"));
    }

    [Fact]
    public void Colour_blind_pieces_start_off_and_the_replays_kept_step_through_their_choices()
    {
        var d = world.AddDeviceInMenu();
        d.Preferences.SetInt(StaticStrings.ReplaysKeptKey, 60); // by hand, between two choices
        d.Click("SettingsButton");
        world.RunFor(0.4);
        Assert.False(d.Find<Toggle>("ColourBlindToggle").IsOn);
        Assert.Equal("60", d.TextOf("ReplaysKeptValue"));
        Assert.False(d.Preferences.HasKey(StaticStrings.ColourBlindPiecesKey)); // opening writes nothing

        d.Click("ColourBlindToggle");
        // Unlike the sound and request switches, this one stores 1 for on, which lets a device
        // with no stored value start with it off.
        Assert.Equal(1, d.Preferences.GetInt(StaticStrings.ColourBlindPiecesKey));
        // From 60 the step goes to the next larger choice, 100, though 60 itself is not one.
        d.Click("MoreReplaysButton");
        Assert.Equal(("100", 100), (d.TextOf("ReplaysKeptValue"), d.Preferences.GetInt(StaticStrings.ReplaysKeptKey)));
        d.Click("MoreReplaysButton");
        Assert.False(d.CanClick("MoreReplaysButton"));
        foreach (var _ in Enumerable.Range(0, 4)) d.Click("FewerReplaysButton");
        Assert.Equal("10", d.TextOf("ReplaysKeptValue"));
        Assert.False(d.CanClick("FewerReplaysButton"));
        d.Click("ColourBlindToggle");
        Assert.Equal(0, d.Preferences.GetInt(StaticStrings.ColourBlindPiecesKey));
    }

    [Fact]
    public void The_menu_opens_muted_when_sounds_are_off_and_hides_the_link_button_for_facebook_players()
    {
        var first = world.AddDeviceInMenu();
        first.Preferences.SetInt(StaticStrings.SoundsKey, 1);
        first.Preferences.SetString(LocalPreferences.LoggedType, "Facebook");
        first.Run(() => first.Device.Scenes.Load(Game.TavlitoGame.MenuScene));
        // InMenu can still be true from the first visit, so the wait also asks for the load count,
        // which proves that the scene was loaded again after the preferences changed.
        first.WaitFor(() => first.InMenu && first.Device.Scenes.LoadCount >= 3, "the menu again");
        Assert.Equal(0f, first.Device.Audio.Volume);
        Assert.False(first.IsShown("FacebookLinkButton"));

        var second = world.AddDeviceInMenu();
        Assert.True(second.CanClick("FacebookLinkButton"));
        Assert.Equal("+15 000", second.TextOf("FacebookLinkReward"));
        Assert.Equal("+250", second.TextOf("VideoRewardText"));
        Assert.Equal("1 Video = 250 Coins", second.TextOf("RewardDialogText"));
        // A second house-ad holder made by the reopened menu removes itself.
        Assert.Single(first.Device.KeptRoot.Children, n => n.Name == DialogGUIController.ObjectName);
    }

    [Fact]
    public void Quit_opens_the_store_page_and_the_screenshot_lands_in_the_data_folder()
    {
        var d = world.AddDeviceInMenu();
        d.Click("QuitButton");
        Assert.Equal(StaticStrings.StoreDetailsLink, Assert.Single(d.Platform.OpenedUrls));
        Assert.Contains("details?id=com.tavlito.emberkite", StaticStrings.StoreDetailsLink);
        // The button leads to the store page and leaves the game running.
        Assert.False(d.Platform.QuitRequested);

        d.Click("ScreenshotButton");
        Assert.True(File.Exists(Path.Combine(d.Device.DataFolder, InitMenuScript.ScreenshotFile)));

        // The rewarded video is not ready on a device without ads: nothing happens.
        d.Click("VideoRewardButton");
        Assert.Equal(5000, d.Coins);

        foreach (var (tile, window) in new[] { ("ShopButton", "ShopWindow"), ("FortuneWheelButton", "FortuneWheelWindow"), ("FriendsButton", "FriendsWindow") })
        {
            d.Click(tile);
            world.RunFor(0.4);
            Assert.True(d.IsShown(window), tile);
            d.Click(window + "/Card/CloseButton");
            world.RunFor(0.4);
            Assert.False(d.IsShown(window));
        }
    }

    [Fact]
    public void The_chat_connection_announces_the_player_online_and_reconnects_after_a_drop()
    {
        var ana = world.AddDeviceInMenu();
        var bob = world.AddDeviceInMenu();
        var anaId = ana.AccountId!;
        // Each entry holds a user id and a status as text; null means that Bob has no entry for
        // Ana.
        string? StatusOfAna() => bob.Game.friendsStatuses.FirstOrDefault(p => p[0] == anaId)?[1];

        bob.Run(() => bob.Game.chatClient!.AddFriends([anaId]));
        bob.WaitFor(() => StatusOfAna() == "2", "Ana online");

        // Kept to tell the clients apart: the reconnect must put a new object in its place, while
        // the status alone could still be the old client's announcement.
        var first = ana.Game.chatClient!;
        ana.Run(first.Disconnect);
        ana.WaitFor(() => ana.Game.chatClient != first, "a new chat client");
        world.RunFor(0.5);
        Assert.Equal("2", StatusOfAna());
        // The second announcement has to overwrite Ana's entry, not add another.
        Assert.Single(bob.Game.friendsStatuses);

        // Bookkeeping: a new user is appended, a known one changes in place.
        bob.Run(() => bob.Online!.OnStatusUpdate("someone", 0));
        bob.Run(() => bob.Online!.OnStatusUpdate(anaId, 3));
        Assert.Equal(new[] { new[] { anaId, "3" }, new[] { "someone", "0" } }, bob.Game.friendsStatuses);
    }

    /// <summary>A chat service that refuses every connection, counting the attempts.</summary>
    sealed class RefusingChat : IChatService
    {
        /// <summary>
        /// Kept on the service because a retry may create a new client; the times of successive
        /// clients land in one list.
        /// </summary>
        public List<double> Attempts { get; } = [];
        public IChatClient CreateClient(IChatListener listener) => new Client(this, listener);

        sealed class Client(RefusingChat service, IChatListener listener) : IChatClient
        {
            bool refused;
            public ChatClientState State { get; private set; }
            public string? UserId => null;
            public void Connect(string appId, string appVersion, ServiceAuthentication auth)
            {
                service.Attempts.Add(Engine.Device.Current.UnscaledTime);
                State = ChatClientState.Connecting;
                // The refusal is only noted here and delivered by the next Service call, so the
                // listener is not called back from inside its own Connect.
                refused = true;
            }
            public void Service()
            {
                if (!refused) return;
                // Cleared before the listener is told: if it connects again from within the
                // callback, that attempt sets the flag anew, and clearing afterwards would lose
                // its refusal.
                refused = false;
                State = ChatClientState.Disconnected;
                listener.OnChatDisconnected();
            }
            public void Disconnect() { }
            public bool Subscribe(IReadOnlyList<string> channels) => false;
            public bool SetOnlineStatus(int status) => false;
            public bool AddFriends(IReadOnlyList<string> userIds) => false;
            public bool RemoveFriends(IReadOnlyList<string> userIds) => false;
            public bool SendPrivateMessage(string targetUserId, string message) => false;
        }
    }

    [Fact]
    public void A_refused_chat_connection_is_tried_again_after_growing_pauses_not_in_a_tight_loop()
    {
        var chat = new RefusingChat();
        var d = world.AddDevice(wrapChat: _ => chat);
        d.WaitForClickable("GuestLoginButton");
        d.Click("GuestLoginButton");
        d.WaitForMenu();
        // The pauses 1, 2 and 4 add up to 7 seconds, so 8 cover four attempts. Reaching the menu
        // first shows that the login does not depend on chat.
        world.RunFor(8);
        // Pairs each attempt with the one after it: attempts near 0, 1, 3 and 7 give 1, 2 and 4.
        // Rounding absorbs the small delay before a retry is run.
        var gaps = chat.Attempts.Zip(chat.Attempts.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        Assert.Equal([1, 2, 4], gaps.Take(3));
    }

    /// <summary>
    /// Price labels have at least two digits, so 5 becomes 05 and 0 becomes 00; the plain amounts
    /// in the next theory keep a single digit.
    /// </summary>
    [Theory]
    [InlineData(1000, "1 000")]
    [InlineData(250000, "250 000")]
    [InlineData(1500, "1 500")]
    [InlineData(500, "500")]
    [InlineData(5, "05")]
    [InlineData(0, "00")]
    public void Price_labels_group_thousands_with_spaces(int value, string label) => Assert.Equal(label, PriceLabel.Format(value));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(5, "5")]
    [InlineData(2000, "2 000")]
    [InlineData(5000000, "5 000 000")]
    public void Every_other_amount_of_coins_is_grouped_alike_without_a_leading_zero(int value, string label) =>
        Assert.Equal(label, PriceLabel.Coins(value));
}
