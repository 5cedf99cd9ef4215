namespace Zimbrel.Ui;

/// <summary>The icons drawn in code (see <see cref="Icons"/>).</summary>
public enum Icon
{
    Back,
    Close,
    Check,
    Coin,
    Speaker,
    SpeakerMuted,
    Bell,
    Wallet,
    Gift,
    Help,
    Share,
    ChevronDown,
    ChevronLeft,
    ChevronRight,
    First,
    Last,
    User,
    Trophy,
    Play,
    Star,
    Info,
    Warning,
    History,
    Copy,
    Spinner,
}
