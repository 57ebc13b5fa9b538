using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.Timing;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Economy;

/// <summary>
/// The fortune wheel window: a free spin once every interval, or a paid one when the free spin is not yet due. The
/// sector is drawn before the wheel turns; the wheel turns four seconds on the frame clock and pays the sector. Times
/// are local wall-clock ticks, read from the device's <see cref="TimeProvider"/> (the system clock unless a test sets one).
/// </summary>
public sealed class FortuneWheelManager : Component
{
    public const int FreeSpinNotificationId = 1;
    public const string LastFreeTurnTimeTicksKey = "LastFreeTurnTimeTicks";

    public List<FortuneWheelSector> Sectors = [];
    public Node? Circle;
    public int TurnCost = 300;
    public bool IsPaidTurnEnabled = true;
    public bool IsFreeTurnEnabled = true;
    public int TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds = 10;
    public Button? FreeTurnButton, PaidTurnButton;
    public Node? FreeTurnIndicator, TimeToFreeTurnIndicator;
    public Node? NextTurnTimerWrapper;
    public Text? NextFreeTurnTimerText, timeToFreeText;
    public Text? DeltaCoinsText, CurrentCoinsText;

    public int _currentCoinsAmount = 1000, _previousCoinsAmount;
    public bool _isStarted;
    public float _startAngle, _finalAngle, _currentLerpRotationTime;
    public FortuneWheelSector? _finalSector;
    public DateTime _nextFreeTurnTime;
    public int _timerRemainingHours, _timerRemainingMinutes, _timerRemainingSeconds;
    public bool _isFreeTurnAvailable;

    /// <summary>The index of the sector the last spin chose.</summary>
    public int FinalSectorIndex { get; private set; }

    static MyPlayerData Data => GameManager.Instance.myPlayerData;
    DateTime Now() => (Device.TryGetService<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;
    string NowTicks() => Now().Ticks.ToString(CultureInfo.InvariantCulture);

    bool opened;

    // The window is made with the menu but comes to life when it first opens, as a window laid out hidden does.
    void Open()
    {
        opened = true;
        // the record's time of the last free spin is the truth; a record without one is given the present first
        Device.Preferences.SetString(LastFreeTurnTimeTicksKey, Data.GetLastFortuneTime());
        // Mended: the counter starts from the player's real balance, not from a made-up 1000.
        _currentCoinsAmount = Data.GetCoins();
        _previousCoinsAmount = _currentCoinsAmount;
        if (CurrentCoinsText != null) CurrentCoinsText.Content = Menus.PriceLabel.Coins(_currentCoinsAmount);
        foreach (var s in Sectors)
            if (s.ValueTextObject != null) s.ValueTextObject.Content = s.RewardValue;
        if (!IsFreeTurnEnabled)
        {
            NextTurnTimerWrapper?.Hide();
            return;
        }
        SetNextFreeTime();
        if (!Device.Preferences.HasKey(LastFreeTurnTimeTicksKey))
            Device.Preferences.SetString(LastFreeTurnTimeTicksKey, NowTicks());
    }

    protected override void OnStart()
    {
        if (TimeToFreeTurnIndicator != null) timeToFreeText = TimeToFreeTurnIndicator.Find<Text>("Text") ?? timeToFreeText;
    }

    protected override void OnShown()
    {
        if (!opened)
        {
            Open();
            DeltaCoinsText?.Hide();
            return;
        }
        DeltaCoinsText?.Hide();
        // the balance may have moved while the window was closed (a match, a purchase)
        if (!_isStarted && counter == null)
        {
            _currentCoinsAmount = _previousCoinsAmount = Data.GetCoins();
            if (CurrentCoinsText != null) CurrentCoinsText.Content = Menus.PriceLabel.Coins(_currentCoinsAmount);
        }
    }

    public void TurnWheelButtonClick()
    {
        if (_isFreeTurnAvailable)
        {
            TurnWheelForFree();
            return;
        }
        if (!IsPaidTurnEnabled || Data.GetCoins() < TurnCost || _isStarted) return;
        Data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = Int(Data.GetCoins() - TurnCost) });
        TurnWheelForCoins();
    }

    public void TurnWheelForFree() => TurnWheel(isFree: true);
    public void TurnWheelForCoins() => TurnWheel(isFree: false);

    void TurnWheel(bool isFree)
    {
        if (Sectors.Count == 0) return;
        _currentLerpRotationTime = 0;
        var weights = Sectors.Select(s => s.Probability).ToList();
        var index = WheelDraw.Choose(weights, WheelDraw.Draw(Device.Random, (int)Math.Clamp(weights.Sum(w => (long)w), int.MinValue, int.MaxValue)));
        FinalSectorIndex = index;
        _finalSector = Sectors[index];
        _finalAngle = WheelDraw.SectorAngle(index, Sectors.Count) + 360 * WheelDraw.FullTurns;
        _isStarted = true;
        _previousCoinsAmount = _currentCoinsAmount;
        if (isFree)
        {
            Device.Preferences.SetString(LastFreeTurnTimeTicksKey, NowTicks());
            Data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.FortuneWheelLastFreeKey] = NowTicks() });
            SetNextFreeTime();
        }
        else
        {
            _currentCoinsAmount -= TurnCost;
            ShowDelta("-" + Menus.PriceLabel.Coins(TurnCost));
            HideDeltaLater();
            AnimateCounter();
        }
    }

    /// <summary>A sector's reward: the coins go to the balance and the counter counts up to them.</summary>
    public void RewardCoins(int amount)
    {
        _currentCoinsAmount += amount;
        ShowDelta("+" + Menus.PriceLabel.Coins(amount));
        AnimateCounter();
        Data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = Int(MyPlayerData.AddSaturating(Data.GetCoins(), amount)) });
    }

    public void ResetTimer() => Device.Preferences.DeleteKey(LastFreeTurnTimeTicksKey);

    protected override void OnUpdate(float deltaTime)
    {
        UpdateButtons();
        if (IsFreeTurnEnabled) UpdateCountdown();
        if (!_isStarted) return;
        _currentLerpRotationTime += deltaTime;
        if (_currentLerpRotationTime > WheelDraw.TurnSeconds)
        {
            _currentLerpRotationTime = WheelDraw.TurnSeconds;
            _isStarted = false;
            _startAngle = _finalAngle % 360;
            if (Circle != null) Circle.Rotation = _startAngle;
            _finalSector?.RewardCallback?.Invoke();
            HideDeltaLater();
            return;
        }
        var e = WheelDraw.Ease(_currentLerpRotationTime / WheelDraw.TurnSeconds);
        if (Circle != null) Circle.Rotation = _startAngle + (_finalAngle - _startAngle) * e;
    }

    void UpdateButtons()
    {
        if (_isFreeTurnAvailable) Enable(FreeTurnButton, true, show: true);
        else if (!IsPaidTurnEnabled) Enable(FreeTurnButton, false, show: true);
        else
        {
            PaidTurnButton?.Show();
            FreeTurnButton?.Hide();
            Enable(PaidTurnButton, !_isStarted && Data.GetCoins() >= TurnCost, show: true);
        }
    }

    static void Enable(Button? button, bool on, bool show)
    {
        if (button == null) return;
        if (show) button.Show();
        button.Interactable = on;
        // enable and disable tint the button's image white at full or half strength, as laid out
        button.Color = button.Color with { A = on ? (byte)255 : (byte)128 };
    }

    void SetNextFreeTime()
    {
        (_timerRemainingHours, _timerRemainingMinutes, _timerRemainingSeconds) = (TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds);
        var last = long.TryParse(Device.Preferences.GetString(LastFreeTurnTimeTicksKey, NowTicks()), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            ? ticks : Now().Ticks;
        _nextFreeTurnTime = new DateTime(Math.Clamp(last, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks))
            .AddHours(TimerMaxHours).AddMinutes(TimerMaxMinutes).AddSeconds(TimerMaxSeconds);
        _isFreeTurnAvailable = false;
        var notifications = Device.TryGetService<INotifications>();
        notifications?.Cancel(FreeSpinNotificationId);
        if (Device.Preferences.GetInt(StaticStrings.NotificationsKey, 0) == 0)
            notifications?.Schedule(FreeSpinNotificationId, TimeSpan.FromMilliseconds(TimerMaxHours * 3_600_000L + TimerMaxMinutes * 60_000L + TimerMaxSeconds * 1_000L),
                StaticStrings.notificationTitle, StaticStrings.notificationMessage, "app_icon");
    }

    void UpdateCountdown()
    {
        if (_isFreeTurnAvailable) return;
        var d = _nextFreeTurnTime - Now();
        int h = d.Hours, m = d.Minutes, s = d.Seconds;
        if (h < 1 && m < 1 && s < 1)
        {
            FreeTurnIndicator?.Show();
            TimeToFreeTurnIndicator?.Hide();
            if (NextFreeTurnTimerText != null) NextFreeTurnTimerText.Content = "Ready!";
            _isFreeTurnAvailable = true;
            return;
        }
        FreeTurnIndicator?.Hide();
        TimeToFreeTurnIndicator?.Show();
        var text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", h, m, s);
        if (NextFreeTurnTimerText != null) NextFreeTurnTimerText.Content = text;
        // The big timer shows the time already; the line under it only repeats it where there is no timer.
        if (timeToFreeText != null && NextFreeTurnTimerText == null) timeToFreeText.Content = text;
    }

    void ShowDelta(string text)
    {
        if (DeltaCoinsText == null) return;
        DeltaCoinsText.Content = text;
        DeltaCoinsText.Show();
    }

    void HideDeltaLater()
    {
        CancelInvoke("hideDelta");
        Invoke("hideDelta", 1f, () => DeltaCoinsText?.Hide());
    }

    Routine? counter;

    void AnimateCounter()
    {
        counter?.Stop();
        counter = StartRoutine(CountCoins());
    }

    IEnumerator CountCoins()
    {
        float elapsed = 0;
        while (elapsed < 0.5f)
        {
            yield return null;
            elapsed += Device.DeltaTime;
            if (CurrentCoinsText != null)
                CurrentCoinsText.Content = Menus.PriceLabel.Coins((int)Math.Floor(_previousCoinsAmount + (_currentCoinsAmount - _previousCoinsAmount) * Math.Min(1f, elapsed / 0.5f)));
        }
        _previousCoinsAmount = _currentCoinsAmount;
        if (CurrentCoinsText != null) CurrentCoinsText.Content = Menus.PriceLabel.Coins(_currentCoinsAmount);
        counter = null;
    }

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}
