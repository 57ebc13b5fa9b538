using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;

namespace Tavlito.Game.Accounts;

/// <summary>
/// The login screen's objects, bound once each time the login scene is built and read by both the online
/// manager and the social-network manager, so every name means one object.
/// </summary>
public sealed record LoginScreen
{
    /// <summary>The login choices: the social-network, guest and e-mail buttons.</summary>
    public Node Choices { get; internal set; } = null!;
    /// <summary>The loading screen shown while a login goes on.</summary>
    public Node Splash { get; internal set; } = null!;
    public Button FacebookButton { get; internal set; } = null!;
    public Button GuestButton { get; internal set; } = null!;
    public Text FacebookCoins { get; internal set; } = null!;
    public Text GuestCoins { get; internal set; } = null!;

    public Window LoginDialog { get; internal set; } = null!;
    public InputField LoginEmail { get; internal set; } = null!;
    public InputField LoginPassword { get; internal set; } = null!;
    public Text LoginInvalid { get; internal set; } = null!;

    public Window RegisterDialog { get; internal set; } = null!;
    public InputField RegisterEmail { get; internal set; } = null!;
    public InputField RegisterPassword { get; internal set; } = null!;
    public InputField RegisterNickname { get; internal set; } = null!;
    public Text RegisterInvalid { get; internal set; } = null!;

    public Window ForgetDialog { get; internal set; } = null!;
    public InputField ResetEmail { get; internal set; } = null!;
    public Text ResetInfo { get; internal set; } = null!;
}
