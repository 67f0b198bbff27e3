/*
 * Builds three looping workloads for tweens and animation clips, each offered as a named case with
 * its builder method and a no-allocation rule. A builder makes its own seeded world, fills it with
 * endless work, steps it at least once and returns a closure that only steps it by 1/60 s. Setup
 * allocations thus stay outside that closure. The counts in the case descriptions are written by
 * hand and must follow the loops below.
 */
using _Project;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Bench;

/// <summary>
/// Tweens and animations in their steady state: every tween and clip loops forever, so each measured frame is
/// pure running work (no tween is made or finished). Neither may allocate.
/// </summary>
public static class TweenBenchmarks
{
    public static IEnumerable<BenchCase> All()
    {
        yield return new BenchCase("tweens-50-widgets-30",
            "World.Step + UI draw list: 50 running tweens (fades, scales, fill, punch, shake, 2 pulse sequences) on 30 widgets",
            TweensOnWidgets, MustNotAllocate: true);
        yield return new BenchCase("tweens-50",
            "World.Step: 50 running float tweens (40 plain, 2 looping sequences of 4), no widgets",
            TweensAlone, MustNotAllocate: true);
        yield return new BenchCase("animation-20",
            "World.Step: 10 clip players and 10 state machines looping 3-curve clips with an event per pass",
            Animations, MustNotAllocate: true);
    }

    private static Action TweensOnWidgets()
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        world.Input.SetScreenSize(1080, 1920);
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        var images = new List<Image>();
        var labels = new List<TextLabel>();
        var lines = new List<UiLine>();
        var groups = new List<CanvasGroup>();
        for (int i = 0; i < 10; i++)
        {
            var image = world.CreateObject("Image" + i, canvas.Transform).AddComponent<Image>();
            image.RectTransform.SizeDelta = new Vector2(100f, 100f);
            image.RectTransform.AnchoredPosition = new Vector2(-400f + 90f * i, 600f);
            images.Add(image);

            var label = world.CreateObject("Label" + i, canvas.Transform).AddComponent<TextLabel>();
            label.RectTransform.SizeDelta = new Vector2(200f, 60f);
            label.RectTransform.AnchoredPosition = new Vector2(-400f + 90f * i, 300f);
            label.Text = "Level " + i;
            labels.Add(label);
        }

        for (int i = 0; i < 5; i++)
        {
            var line = world.CreateObject("Line" + i, canvas.Transform).AddComponent<UiLine>();
            line.RectTransform.SizeDelta = new Vector2(400f, 400f);
            lines.Add(line);

            var groupObject = world.CreateObject("Group" + i, canvas.Transform);
            groupObject.AddComponent<RectTransform>().SizeDelta = new Vector2(300f, 100f);
            groups.Add(groupObject.AddComponent<CanvasGroup>());
        }

        // 50 tweens: 40 plain ones, 2 pulse sequences of 4 tweens each, and the 2 sequences themselves.
        foreach (var image in images)
        {
            image.TweenFade(0.2f, 0.7f).SetLoops(-1, LoopType.Yoyo);
        }

        foreach (var label in labels)
        {
            label.Transform.TweenScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }

        foreach (var line in lines)
        {
            line.TweenFade(0f, 1.3f).SetLoops(-1, LoopType.Yoyo);
        }

        foreach (var group in groups)
        {
            group.TweenFade(0.5f, 0.9f).SetLoops(-1, LoopType.Yoyo).SetUpdate(unscaled: true);
        }

        // Images 0 to 4 get a fill, 5 to 7 a punch, 8 and 9 a shake, so the two effects on scale
        // never share an image. With 20 image and label tweens and 10 line and group fades, that
        // makes the 40 plain ones.
        for (int i = 0; i < 5; i++)
        {
            images[i].TweenFillAmount(0.1f, 0.6f).SetLoops(-1, LoopType.Yoyo);
        }

        for (int i = 5; i < 8; i++)
        {
            images[i].Transform.TweenPunchScale(new Vector3(0.3f), 0.4f, 5).SetLoops(-1);
        }

        for (int i = 8; i < 10; i++)
        {
            images[i].Transform.TweenShakeScale(0.5f, 0.2f, 20).SetLoops(-1);
        }

        for (int s = 0; s < 2; s++)
        {
            // The first sequence moves images 0 and 1, the second 2 and 3. LocalPosition is read
            // while the sequence is being built, before any step, so the closing moves aim at the
            // starting places.
            var a = images[s * 2].Transform;
            var b = images[s * 2 + 1].Transform;
            world.Tweens.Sequence()
                .Append(a.TweenLocalMove(new Vector3(0f, 650f, 0f), 1f))
                .Join(b.TweenLocalMove(new Vector3(100f, 650f, 0f), 1f))
                .Append(a.TweenLocalMove(a.LocalPosition, 1f))
                .Join(b.TweenLocalMove(b.LocalPosition, 1f))
                .SetLoops(-1)
                .SetEase(Ease.InOutQuad);
        }

        // The returned closure calls only Step, so this case's draw list has to come from this
        // hook. The static lambda gets the world as its argument and captures nothing.
        world.Draw = static w => w.Ui.BuildDrawList();
        world.Step(1f / 60f);
        return () => world.Step(1f / 60f);
    }

    private static Action TweensAlone()
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        var values = new float[50];
        for (int i = 0; i < 40; i++)
        {
            // The lambdas need a copy made in each pass: all passes share i, so capturing it would
            // leave every tween on slot 40 after the loop. The durations, 0.3 to 0.69 s, are
            // computed at once and may use i itself.
            int k = i;
            world.Tweens.To(() => values[k], v => values[k] = v, 1f, 0.3f + 0.01f * i).SetLoops(-1, LoopType.Yoyo);
        }

        for (int s = 0; s < 2; s++)
        {
            var seq = world.Tweens.Sequence();
            for (int j = 0; j < 4; j++)
            {
                // Slots 40 to 47, after the plain tweens' 0 to 39. Capturing s and j directly
                // would give 40 + 2 * 4 + 4 = 52 once the loops end, outside the array.
                int k = 40 + s * 4 + j;
                seq.Append(world.Tweens.To(() => values[k], v => values[k] = v, 1f, 0.25f));
            }

            seq.SetLoops(-1);
        }

        world.Step(1f / 60f);
        return () => world.Step(1f / 60f);
    }

    /// <summary>Receives the clips' events, as game components do.</summary>
    private sealed class EventSink : Component
    {
        public int Count { get; private set; }

        /// <summary>
        /// The clip's event refers to this method by the string "Beat", so a rename has to be made
        /// in both places.
        /// </summary>
        public void Beat(string? name) => Count++;
    }

    private static Action Animations()
    {
        var world = GameWorld.Create(new WorldOptions { Seed = 1 });
        var clip = world.CreateAsset<AnimationClip>("Bounce");
        clip.Loop = true;
        clip.AddCurve("", "Transform.LocalPosition.y", AnimationCurve.EaseInOut(0f, 0f, 0.5f, 1f))
            .AddCurve("", "Transform.LocalScale.x", AnimationCurve.Linear(0f, 1f, 0.5f, 1.5f))
            .AddCurve("", "Transform.LocalEulerAngles.z", AnimationCurve.Linear(0f, 0f, 0.5f, 360f))
            .AddEvent(0.25f, "Beat", "half");
        // Equal to the end time of the curves, which puts the event at 0.25 s halfway through a
        // pass of 30 steps.
        clip.Length = 0.5f;

        var controller = world.CreateAsset<AnimatorController>("Pulse");
        controller.AddParameter("speed", AnimatorParameterType.Float);
        // B is named here before it is added. Each state leads to the other, so the machine has no
        // final state to rest in.
        controller.AddState("A", clip).AddTransition("B").AfterExitTime(2f);
        controller.AddState("B", clip).AddTransition("A").AfterExitTime(1f);

        for (int i = 0; i < 10; i++)
        {
            var go = world.CreateObject("player" + i);
            go.AddComponent<EventSink>();
            var player = go.AddComponent<ClipPlayer>();
            player.DefaultClip = clip;
            player.Play();

            var other = world.CreateObject("animator" + i);
            other.AddComponent<EventSink>();
            other.AddComponent<Animator>().Controller = controller;
        }

        // Past the first pass, so every binding and receiver is resolved.
        for (int i = 0; i < 120; i++)
        {
            // 120 steps make 2 s, or four passes of the 0.5 s clip.
            world.Step(1f / 60f);
        }

        return () => world.Step(1f / 60f);
    }
}
