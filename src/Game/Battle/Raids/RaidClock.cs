namespace LastBase.Game.Battle;

using System.Globalization;

/// <summary>
/// The rules of the Titan raid countdown. The next raid lies at most <see cref="Countdown"/> ahead: a stored time
/// further away (written before the device clock was set back, or tampered with) is brought back to that, so a
/// clock change can never put the raid off for good. Each town start that follows one or more attacks of the
/// player brings the raid <see cref="AttackBonus"/> closer; a raid that took place starts the countdown anew.
/// </summary>
public static class RaidClock
{
    /// <summary>The full countdown: 14 hours.</summary>
    public const double Countdown = 50400;

    /// <summary>What an attack of the player takes off the countdown: 2 hours.</summary>
    public const double AttackBonus = 7200;

    /// <summary>Text form of the raid time in the preference "deftimer" (UTC, invariant).</summary>
    public const string Format = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The next raid as the town starts: the stored time (clamped; a fresh countdown when there is none),
    /// 2 hours sooner after an attack, and a fresh countdown after a raid.</summary>
    public static DateTime OnTownStart(DateTime? stored, DateTime now, bool heAttacked, bool aiAttacked)
    {
        var next = stored is { } s ? Clamp(s, now) : Fresh(now);
        if (heAttacked) next = next.AddSeconds(-AttackBonus);
        if (aiAttacked) next = Fresh(now);
        return next;
    }

    /// <summary>A full countdown from <paramref name="now"/>.</summary>
    public static DateTime Fresh(DateTime now) => now.AddSeconds(Countdown);

    /// <summary>The raid time, at most a full countdown ahead of <paramref name="now"/>.</summary>
    public static DateTime Clamp(DateTime next, DateTime now) => (next - now).TotalSeconds > Countdown ? Fresh(now) : next;

    /// <summary>Whole seconds (truncated) from <paramref name="now"/> to the raid; negative when it is past.</summary>
    public static int SecondsLeft(DateTime next, DateTime now)
    {
        double s = Math.Truncate((next - now).TotalSeconds);
        return (int)Math.Clamp(s, int.MinValue, int.MaxValue);
    }

    /// <summary>The stored text of a raid time.</summary>
    public static string Write(DateTime utc) => utc.ToUniversalTime().ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>A stored raid time; none when the text is not one (a damaged preference starts a fresh countdown).</summary>
    public static DateTime? Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        const DateTimeStyles utc = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        if (DateTime.TryParseExact(text.Trim(), Format, CultureInfo.InvariantCulture, utc, out var v)) return v;
        if (DateTime.TryParse(text.Trim(), CultureInfo.InvariantCulture, utc, out v)) return v;
        return null;
    }
}
