using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Online;
using Vostrel.Game.Presentation;
using Vostrel.Game.Scenes;

namespace Vostrel.Game.Screens;

/// <summary>
/// The daily dialog's streak (days in a row with a daily finished) and a small calendar of the month, the days
/// played lit; both in UTC days, as the daily itself goes.
/// </summary>
public sealed class DailyCalendar
{
    public const int Columns = 7, Rows = 6;
    const float CellWidth = 52, CellHeight = 36;

    public UIText streak = null!, month = null!;
    /// <summary>Row by row from the week of the 1st, Monday first: the day's number and its mark.</summary>
    public UIText[] days = [];
    public UIImage[] marks = [];
    Sprite played = null!, today = null!;

    static readonly Color Soft = Color.FromBytes(200, 212, 245, 255);
    static readonly Color Navy = Color.FromBytes(30, 26, 60, 255);

    /// <summary>The day a calendar cell stands for (0 when it lies outside the month).</summary>
    public static int DayAt(int cell, DateTime firstOfMonth)
    {
        int lead = ((int)firstOfMonth.DayOfWeek + 6) % 7;
        int day = cell - lead + 1;
        return day >= 1 && day <= DateTime.DaysInMonth(firstOfMonth.Year, firstOfMonth.Month) ? day : 0;
    }

    /// <summary>Fills the streak and the month of today.</summary>
    public void Show()
    {
        int n = VerifiedRuns.Streak();
        streak.Local(() => n > 0 ? Count("daily.streak", n) : T("daily.no_streak"));
        var now = Install.Clock().UtcDateTime;
        var first = new DateTime(now.Year, now.Month, 1, 0, 0, 0, DateTimeKind.Utc);
        month.Local(() => T("daily.month", ("month", T("month." + first.Month)), ("year", first.Year.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        for (int k = 0; k < days.Length; k++)
        {
            int day = DayAt(k, first);
            days[k].Object.SetActive(day > 0);
            marks[k].Object.SetActive(false);
            if (day == 0) continue;
            days[k].Text = Strings.Number(day);
            var date = first.AddDays(day - 1);
            bool wasPlayed = VerifiedRuns.PlayedOn(VerifiedRuns.Day(date));
            bool isToday = date == now.Date;
            days[k].Color = wasPlayed ? Navy : isToday ? ScreenKit.Ink : Soft;
            if (!wasPlayed && !isToday) continue;
            marks[k].Sprite = wasPlayed ? played : today;
            marks[k].Object.SetActive(true);
        }
    }

    /// <summary>Builds the streak line at <paramref name="top"/> and the calendar under it, in the panel.</summary>
    public static DailyCalendar Create(Transform panel, float top)
    {
        var c = ScreenKit.Centre;
        var cal = new DailyCalendar
        {
            played = GameArt.Pill((int)CellWidth - 8, (int)CellHeight - 4, ScreenKit.Gold32),
            today = GameArt.Pill((int)CellWidth - 8, (int)CellHeight - 4, ScreenKit.Blue),
        };
        cal.streak = ScreenKit.Label(panel, "", 30, new Vector2(0, top));
        cal.streak.Color = ScreenKit.Gold;
        cal.streak.FitWidth = true;
        ScreenKit.Widen(cal.streak, 520);
        cal.month = UiKit.Text("Month", panel, "", 24, c, new Vector2(0, top - 46), Soft);
        float headY = top - 82;
        for (int d = 0; d < Columns; d++)
            UiKit.Text("Weekday" + d, panel, T("weekday." + (d + 1)), 20, c, new Vector2((d - 3) * CellWidth, headY), Soft)
                .Local("weekday." + (d + 1));
        cal.days = new UIText[Columns * Rows];
        cal.marks = new UIImage[Columns * Rows];
        for (int k = 0; k < cal.days.Length; k++)
        {
            var at = new Vector2((k % Columns - 3) * CellWidth, headY - 36 - k / Columns * CellHeight);
            cal.marks[k] = UiKit.Image("Mark" + k, panel, cal.played, c, at, new Vector2(CellWidth - 8, CellHeight - 4));
            cal.marks[k].Object.SetActive(false);
            cal.days[k] = UiKit.Text("Day" + k, panel, "", 22, c, at, Soft);
        }
        return cal;
    }
}
