/*
 * Exercises the engine's tweens and coroutines without a display. Objects are built and changed
 * inside host.Run, time then moves on through AdvanceTime or Step, and the test reads the
 * resulting state. Probe supplies coroutines that log each resumption, so timing and order can be
 * checked as a list of strings. The later tests cover what ends timed work early: a newer tween, a
 * destroyed or deactivated object, or another scene.
 */
using System.Collections;
using Gridlark.Engine;

namespace Gridlark.Engine.Tests;

public class TweenAndCoroutineTests
{
    private sealed class Probe : Component
    {
        public List<string> Seen { get; } = new();

        public IEnumerator After(float seconds, string tag)
        {
            yield return new WaitForSeconds(seconds);
            // The invariant culture keeps the decimal point a '.', so the stamps match the
            // expected strings under any system locale.
            Seen.Add(tag + "@" + Engine.Time.Time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        }

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                // Logging comes before the yield, so starting the coroutine already gives one
                // entry and each later frame adds one more.
                Seen.Add("frame");
                yield return null;
            }
        }

        public IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Seen.Add("end");
        }
    }

    [Theory]
    [InlineData(0f, 1f, 0.5f, Ease.OutBack)]
    [InlineData(1f, 0f, 0.3f, Ease.InBack)]
    [InlineData(0f, 1f, 0.4f, Ease.OutExpo)]
    public void ScaleTo_ends_exactly_at_target_after_its_duration(float from, float to, float duration, Ease ease)
    {
        using var host = new HeadlessHost();
        GameObject go = null!;
        var completed = 0;
        host.Run(() =>
        {
            go = new GameObject("Dialog");
            go.Transform.UniformScale = from;
            go.ScaleTo(to, duration, ease).OnComplete(() => completed++);
        });
        // Stops 0.05 s short of the end, then goes 0.01 s past it: a 0.5 s tween is checked at
        // 0.45 and at 0.51. The exact equality afterwards leaves no room for a rounding remainder
        // from the easing curve.
        host.AdvanceTime(duration - 0.05f);
        Assert.NotEqual(to, go.Transform.UniformScale);
        Assert.Equal(0, completed);
        host.AdvanceTime(0.06f);
        Assert.Equal(to, go.Transform.UniformScale);
        Assert.Equal(1, completed);
        // An extra second shows that the callback does not fire again once the tween has finished.
        host.AdvanceTime(1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void OutBack_opening_overshoots_before_settling()
    {
        using var host = new HeadlessHost();
        GameObject go = null!;
        host.Run(() =>
        {
            go = new GameObject("Dialog");
            go.Transform.UniformScale = 0;
            go.ScaleTo(1f, 0.5f, Ease.OutBack);
        });
        var max = 0f;
        // Steps frame by frame to sample the peak, which a check after the end would miss. The 40
        // steps must span the whole 0.5 s, or the final assertion would read an unsettled scale;
        // frames shorter than 0.0125 s would need more steps.
        for (var i = 0; i < 40; i++) { host.Step(); max = Math.Max(max, go.Transform.UniformScale); }
        Assert.True(max > 1.05f, $"max scale {max}");
        Assert.Equal(1f, go.Transform.UniformScale);
    }

    [Fact]
    public void A_new_scale_tween_replaces_the_running_one()
    {
        using var host = new HeadlessHost();
        GameObject go = null!;
        var firstDone = false;
        host.Run(() =>
        {
            go = new GameObject("Dialog");
            go.Transform.UniformScale = 0;
            go.ScaleTo(1f, 0.5f, Ease.OutBack).OnComplete(() => firstDone = true);
        });
        host.AdvanceTime(0.2f);
        host.Run(() => go.ScaleTo(0f, 0.3f, Ease.InBack));
        // The second tween starts at 0.2 and ends at 0.5, when the first would have ended too. At
        // 0.7 a surviving first tween would therefore have set firstDone.
        host.AdvanceTime(0.5f);
        Assert.Equal(0f, go.Transform.UniformScale);
        Assert.False(firstDone);
    }

    [Theory]
    [InlineData(1f, 0f, 0.3f)]
    [InlineData(0f, 1f, 0.3f)]
    public void Fades_reach_their_alpha_in_time(float from, float to, float duration)
    {
        using var host = new HeadlessHost();
        Image image = null!;
        CanvasGroup group = null!;
        host.Run(() =>
        {
            var fader = new GameObject("Fader");
            image = fader.AddComponent<Image>();
            image.Color = Color.Black.WithAlpha(from);
            image.FadeTo(to, duration);
            var panel = new GameObject("Panel");
            group = panel.AddComponent<CanvasGroup>();
            group.Alpha = from;
            group.FadeTo(to, duration);
        });
        // Halfway, a linear fade stands at 0.5 in both directions. The band of 0.1 either side
        // equals 0.03 s of a 0.3 s fade, which absorbs frame granularity.
        host.AdvanceTime(duration / 2);
        Assert.InRange(image.Color.A, 0.4f, 0.6f);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        // The extra millisecond carries the total past the duration, so float rounding of the two
        // halves cannot leave the fade just short.
        host.AdvanceTime(duration / 2 + 0.001f);
        Assert.Equal(to, image.Color.A);
        Assert.Equal(to, group.Alpha);
    }

    [Fact]
    public void A_tween_dies_with_its_object()
    {
        using var host = new HeadlessHost();
        var completed = false;
        host.Run(() =>
        {
            var go = new GameObject("Dialog");
            go.ScaleTo(0f, 0.3f, Ease.InBack).OnComplete(() => completed = true);
            go.Destroy();
        });
        host.AdvanceTime(1f);
        Assert.False(completed);
        // The count shows that the tween was removed, not merely that its callback stayed silent.
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void WaitForSeconds_resumes_on_the_first_frame_at_or_after_its_time()
    {
        // 0.125 is exact in binary, so frame times add up without rounding to 0.125, 0.25 and
        // 0.375. The 0.3 s wait falls between the second and third frames and so resumes at 0.375,
        // while a wait of zero still resumes only on the next frame, at 0.125.
        using var host = new HeadlessHost(frameDuration: 0.125f);
        Probe probe = null!;
        host.Run(() =>
        {
            probe = new GameObject("Handler").AddComponent<Probe>();
            probe.StartCoroutine(probe.After(0.3f, "a"));
            probe.StartCoroutine(probe.After(0f, "zero"));
        });
        host.AdvanceTime(0.25f);
        Assert.Equal(new[] { "zero@0.125" }, probe.Seen);
        host.AdvanceTime(0.125f);
        Assert.Equal(new[] { "zero@0.125", "a@0.375" }, probe.Seen);
    }

    [Fact]
    public void Yield_null_resumes_once_per_frame_and_end_of_frame_runs_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        Probe probe = null!;
        host.Run(() =>
        {
            probe = new GameObject("Handler").AddComponent<Probe>();
            probe.StartCoroutine(probe.EveryFrame());
        });
        Assert.Single(probe.Seen); // runs at once up to its first yield
        host.Steps(3);
        Assert.Equal(4, probe.Seen.Count);
        // With the endless loop stopped, the single step below leaves "end" as the last entry only
        // if the coroutine resumes within that same frame.
        host.Run(() => probe.StopAllCoroutines());
        host.Run(() => probe.StartCoroutine(probe.EndOfFrame()));
        host.Step();
        Assert.Equal("end", probe.Seen[^1]);
    }

    /// <summary>
    /// These names select the branches of the switch below. A new name needs its own case there,
    /// because any unmatched one loads scene "B".
    /// </summary>
    public static TheoryData<string> Droppers => new() { "destroy object", "deactivate object", "load scene" };

    [Theory]
    [MemberData(nameof(Droppers))]
    public void Timed_tasks_are_dropped_with_their_object_or_screen(string how)
    {
        using var host = new HeadlessHost();
        Probe probe = null!;
        host.Register("A", _ =>
        {
            probe = new GameObject("Handler").AddComponent<Probe>();
        });
        host.Register("B", _ => new GameObject("Other"));
        host.LoadScene("A");
        host.Run(() => probe.StartCoroutine(probe.After(0.5f, "late")));
        host.AdvanceTime(0.2f);
        switch (how)
        {
            case "destroy object": host.Run(() => probe.GameObject.Destroy()); break;
            case "deactivate object": host.Run(() => probe.GameObject.SetActive(false)); break;
            default: host.LoadScene("B"); break;
        }
        host.AdvanceTime(1f);
        // Reactivated well after the 0.5 s wait was due. The following second would let a merely
        // paused coroutine finish its remaining 0.3 s, so an empty log means it was dropped.
        if (how == "deactivate object") host.Run(() => probe.GameObject.SetActive(true));
        host.AdvanceTime(1f);
        Assert.Empty(probe.Seen);
    }
}
