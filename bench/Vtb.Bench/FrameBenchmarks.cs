/*
 * Builds one large scene in a world on an in-memory platform and measures what a single World.Tick
 * on it costs. Build registers and loads the scene, Setup ticks it ten times, and Frame then
 * advances that same world by a sixtieth of a second per call. The world is kept between calls, so
 * spinner angles, animators and routines carry on from frame to frame. QuickRun drives Setup and
 * Frame by hand, with its own warm-up, and prints the mean time and allocated bytes.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Vtb.Engine;

namespace Vtb.Bench;

/// <summary>
/// The engine's frame cost on a busy scene: 2,000 widgets (panels, texts, buttons, bars), 50 running
/// routines (half waiting one frame at a time, half waiting on seconds), 20 per-frame behaviours and
/// 10 looping animators. Target: under 0.2 ms per frame and no allocation while nothing changes.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    World world = null!;

    public const int Widgets = 2000;
    public const int Routines = 50;

    [GlobalSetup]
    public void Setup()
    {
        world = Build();
        // Let start hooks and first routine steps settle.
        for (int i = 0; i < 10; i++) world.Tick(1f / 60f);
    }

    public static World Build()
    {
        var world = new World(new Platform
        {
            Random = new SeededRandom(1),
            Clock = new ManualClock(new DateTime(2026, 1, 1)),
            Data = new MemoryDataFolder(),
            Log = new MemoryLog(),
            Audio = new SilentAudio(),
            Launcher = new RecordingLauncher(),
        });
        world.RegisterScene(0, "bench", scene =>
        {
            // Counts panels and children together, so both loops stop at exactly 2,000 widgets. A
            // full panel uses ten (itself and nine children), which gives 200 panels.
            int made = 0;
            for (int p = 0; made < Widgets; p++)
            {
                var panel = scene.Root.Add(new Panel("panel" + p) { Fill = Rgba.White, CornerRadius = 8 });
                // Twenty panels to a row, with integer division giving the row: panel 45 lands at
                // x 300, y 80.
                panel.SetBounds(p % 20 * 60, p / 20 * 40, 60, 40);
                made++;
                for (int c = 0; c < 9 && made < Widgets; c++, made++)
                {
                    // Nine children cycle through the three kinds, so a full panel holds three of
                    // each, and its bars get the values 2, 5 and 8.
                    Node child = (c % 3) switch
                    {
                        0 => new Text("t" + made, "文字 " + made),
                        1 => new Button("b" + made, "按鈕"),
                        _ => new Bar("bar" + made) { Value = c },
                    };
                    panel.Add(child).SetBounds(c * 4, c * 3, 20, 10);
                }
            }
            var host = scene.Root.Add(new Node("host"));
            for (int i = 0; i < 20; i++) host.Add(new Node("u" + i)).AddBehaviour<Spinner>();
            for (int i = 0; i < 10; i++)
            {
                var anim = host.Add(new Node("a" + i)).AddBehaviour<Animator>();
                anim.State("loop", 1f).Move(0, 0, 10, 0).Looping();
            }
            host.AddBehaviour(new RoutineHost());
        });
        world.LoadSceneNow(0);
        return world;
    }

    [Benchmark(Description = "World.Tick, 2,000 widgets, 50 routines")]
    public void Frame() => world.Tick(1f / 60f);

    sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    sealed class RoutineHost : Behaviour
    {
        public int Frames;
        /// <summary>
        /// One instance is yielded by all the waiting routines, so waiting allocates nothing new.
        /// At a sixtieth of a second per tick it lasts about 60,000 ticks.
        /// </summary>
        readonly WaitForSeconds longWait = new(1000f);

        protected override void Start()
        {
            for (int i = 0; i < Routines / 2; i++) StartCoroutine(EveryFrame());
            for (int i = 0; i < Routines / 2; i++) StartCoroutine(Waiting());
        }

        IEnumerator EveryFrame()
        {
            while (true)
            {
                Frames++;
                yield return null;
            }
        }

        IEnumerator Waiting()
        {
            while (true) yield return longWait;
        }
    }
}

/// <summary>Times the frame in process without the harness (a quick look; the harness gives the figures).</summary>
public static class QuickRun
{
    public static void Run()
    {
        var b = new FrameBenchmarks();
        b.Setup();
        // Unmeasured frames first, so that JIT compilation of the hot paths is mostly over before
        // the clock starts.
        for (int i = 0; i < 20_000; i++) b.Frame();
        const int n = 50_000;
        // Counts allocations of the calling thread only, which is the one that runs Tick.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < n; i++) b.Frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1000 over n gives microseconds per frame: 500 ms for 50,000 frames
        // prints 10.00.
        Console.WriteLine($"frame {sw.Elapsed.TotalMilliseconds * 1000 / n:0.00} µs, {bytes / (double)n:0.0} bytes allocated per frame");
    }
}
