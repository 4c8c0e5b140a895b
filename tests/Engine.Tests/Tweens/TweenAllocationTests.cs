/*
 * Measures that a frame with 200 live tweens allocates no memory on the stepping thread. The
 * tweens are spread over ten kinds, nine looping for ever and one that keeps starting its
 * successor through Relauncher, so both steady running and reuse from the pool are covered. The
 * scene is warmed up before the first reading.
 */
using System.Numerics;

namespace TrayToss.Engine.Tests.Tweening;

public class TweenAllocationTests
{
    private sealed class Relauncher
    {
        private readonly Transform _target;
        /// <summary>
        /// Made once and passed to each tween: naming the method Launch there instead would create
        /// a new delegate per launch and spoil the count.
        /// </summary>
        public readonly Action Again;
        public int Launches;

        public Relauncher(Transform target)
        {
            _target = target;
            Again = Launch;
        }

        // A short tween that starts the next one when it ends: tweens are made and pooled every few frames.
        public void Launch()
        {
            Launches++;
            // The ends alternate, 1 on odd launches and 0 on even ones, so each tween has a
            // distance to cover.
            _target.TweenLocalX(Launches % 2 == 0 ? 0f : 1f, 0.1f).SetEase(Ease.InOutQuad).OnComplete(Again);
        }
    }

    [Fact]
    public void Two_hundred_running_tweens_allocate_nothing_per_frame()
    {
        using var f = new TweenFixture();
        float shared = 0f;
        // Created outside the loop and shared by the getter and setter tweens.
        Func<float> get = () => shared;
        Action<float> set = v => shared = v;
        var relaunchers = new List<Relauncher>();
        var eases = Enum.GetValues<Ease>();

        for (int i = 0; i < 200; i++)
        {
            var go = f.Make("t" + i);
            var t = go.Transform;
            var ease = eases[i % eases.Length];
            // The remainder gives 20 tweens of each kind, while the ease cycles separately.
            switch (i % 10)
            {
                case 0: t.TweenPosition(new Vector3(i, 1, 0), 0.7f).SetEase(ease).SetLoops(-1); break;
                case 1: t.TweenScale(2f, 0.5f).SetEase(ease).SetLoops(-1).SetUpdate(unscaled: true); break;
                case 2: go.AddComponent<Swatch>().TweenColor(new Color(1, 0, 0, 0.5f), 0.4f).SetEase(ease).SetLoops(-1); break;
                case 3: go.AddComponent<Swatch>().TweenFill(1f, 0.9f).SetLoops(-1).SetDelay(0.2f); break;
                case 4: go.AddComponent<RectTransform>().TweenAnchoredPosition(new Vector2(5, -5), 0.6f).SetEase(ease).SetLoops(-1); break;
                case 5: t.PunchScale(new Vector3(0.1f), 0.3f, 10, 1f).SetLoops(-1); break;
                case 6: t.ShakePosition(1f, 0.2f, 10).SetLoops(-1); break;
                case 7: t.ShakeScale(1f, 0.08f, 10, 90f, true).SetLoops(-1); break;
                case 8: Tweens.To(get, set, 5f, 0.45f, t).SetEase(ease).SetLoops(-1); break;
                default:
                    var r = new Relauncher(t);
                    relaunchers.Add(r);
                    r.Launch();
                    break;
            }
        }
        Assert.Equal(200, f.Rt.Tweens.ActiveCount);

        f.Step(120); // the pool and the target table grow to their working size
        // Counts this thread only, so work on other threads does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(200, f.Rt.Tweens.ActiveCount);
        // 0.1 seconds is 6 frames, so 1120 frames hold about 186 launches; even at 7 frames each
        // there would be 160.
        Assert.All(relaunchers, r => Assert.True(r.Launches > 150));
        Assert.Empty(f.Errors);
    }
}
