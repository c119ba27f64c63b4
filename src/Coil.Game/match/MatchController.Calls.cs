/*
 * Holds the delegates that the combo, death and level-clear code passes to Schedule, so repeated
 * scheduling reuses one Action per operation instead of allocating another at each call.
 */
using Coil.Engine;

namespace Coil.Game;

// The operations play schedules again and again, each made a delegate once per match.
public sealed partial class MatchController
{
    private ScheduledCalls? scheduledCalls;

    /// <summary>
    /// Built on first use and kept with this controller. Cancelling goes by the method's name, so
    /// ClearAnnounce here is cancelled with nameof(ClearAnnounceText).
    /// </summary>
    private ScheduledCalls Ops => scheduledCalls ??= new ScheduledCalls(this);

    private sealed class ScheduledCalls(MatchController m)
    {
        public readonly Action BigZoomOut = m.NotificationTextBigZoomOut;
        public readonly Action ClearNotification = m.ClearNotificationText;
        public readonly Action ClearAnnounce = m.ClearAnnounceText;
        public readonly Action StartNewLevel = m.StartNewLevel;
        public readonly Action UnPauseTimer = m.UnPauseTimer;
        public readonly Action Tint1 = m.WallTintColor1;
        public readonly Action Tint2 = m.WallTintColor2;
        public readonly Action Tint3 = m.WallTintColor3;
        public readonly Action Tint4 = m.WallTintColor4;
        public readonly Action Tint5 = m.WallTintColor5;
        public readonly Action TintOriginal = m.WallTintColorOriginal;
    }
}
