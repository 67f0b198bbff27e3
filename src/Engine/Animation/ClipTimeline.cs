namespace Engine.Animation;

/// <summary>Clip time arithmetic shared by the clip player and the state machine: wrapping and event passes.</summary>
internal static class ClipTimeline
{
    // An endless loop of a very short clip in one long frame raises each event at most this many times.
    private const int MaxPassesPerStep = 64;

    /// <summary>The time inside the clip for a play time that may run past its end (looping or holding).</summary>
    public static float SampleTime(AnimationClip clip, double time)
    {
        float length = clip.Length;
        if (length <= 0f)
        {
            return 0f;
        }

        if (!clip.Loop)
        {
            return (float)Math.Clamp(time, 0d, length);
        }

        double u = time % length;
        if (u < 0d)
        {
            u += length;
        }

        // The exact end of a pass shows the last frame rather than jumping back to the first.
        if (u == 0d && time > 0d)
        {
            return length;
        }

        return (float)u;
    }

    /// <summary>
    /// Raises the clip's events whose times the play time passes going from <paramref name="from"/> to
    /// <paramref name="to"/>: (from, to], or [from, to] when <paramref name="includeFrom"/> (the first step after
    /// the clip started or jumped). Each pass of a looping clip raises its events again. Stops early when a handler
    /// changes what the player plays.
    /// </summary>
    public static void RaiseEvents(AnimationClip clip, double from, double to, bool includeFrom,
        AnimationEventDispatcher dispatcher)
    {
        var events = clip.OrderedEvents();
        if (events.Length == 0 || to < from)
        {
            return;
        }

        float length = clip.Length;
        int generation = dispatcher.Generation;
        if (!clip.Loop || length <= 0f)
        {
            foreach (var e in events)
            {
                double t = EventTime(e, length);
                if ((includeFrom ? t >= from : t > from) && t <= to)
                {
                    dispatcher.Raise(e, clip);
                    if (dispatcher.Generation != generation)
                    {
                        return;
                    }
                }
            }

            return;
        }

        long firstPass = (long)Math.Floor(from / length);
        long lastPass = (long)Math.Floor(to / length);
        if (lastPass - firstPass > MaxPassesPerStep)
        {
            firstPass = lastPass - MaxPassesPerStep;
        }

        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            foreach (var e in events)
            {
                double t = pass * (double)length + EventTime(e, length);
                if ((includeFrom ? t >= from : t > from) && t <= to)
                {
                    dispatcher.Raise(e, clip);
                    if (dispatcher.Generation != generation)
                    {
                        return;
                    }
                }
            }
        }
    }

    private static double EventTime(AnimationEvent e, float length) =>
        float.IsFinite(e.Time) ? Math.Clamp(e.Time, 0f, Math.Max(0f, length)) : 0d;
}
