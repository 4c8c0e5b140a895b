using System.Numerics;
using TrayToss.Engine;

namespace TrayToss.Game.Tests.Screens;

/// <summary>
/// The whole game at one window shape (or several, resized live), played by the bot on the headless host: on the
/// first-run intro, in a run, in the fiesta, on game over, on the menu, in the settings and the pause windows the
/// chef, the throwing hand, the board's columns and every active button lie inside the window, and no button's
/// centre is covered by another element (only a window's veil may lie over the screen below it).
/// </summary>
public sealed class WindowShapeTests
{
    /// <summary>Seed 7 and 30 catches spell the first word and play its fiesta at 540 x 960 (see the autoplay run).</summary>
    private const int Seed = 7, Catches = 30, SettleFrames = 60, PhaseLimit = 6000;

    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 },
        { 540, 1170 },
        { 720, 720 },
        { 1280, 720 },
        { 1920, 800 }, // 2.4:1, the widest
        { 500, 1200 }, // 1:2.4, the tallest
        { 1200, 500 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_screen_fits_the_window_and_nothing_covers_a_button(int width, int height)
    {
        using var game = new ShapeGame(new Vector2(width, height));
        game.PlayEveryScreen(resize: null);
    }

    [Fact]
    public void Resizing_between_screens_and_mid_run_keeps_everything_inside()
    {
        using var game = new ShapeGame(new Vector2(540, 960));
        var shapes = new Queue<Vector2>(new Vector2[] { new(1920, 800), new(500, 1200), new(1280, 720), new(720, 720), new(540, 1170) });
        game.PlayEveryScreen(resize: () => game.Size = shapes.Count > 0 ? shapes.Dequeue() : new Vector2(1200, 500));
    }

    [Fact]
    public void A_resize_on_every_frame_of_the_menus_entrance_leaves_it_laid_out_for_the_last_shape()
    {
        using var game = new ShapeGame(new Vector2(540, 960));
        game.ReachGameOver();
        game.ClickUi("UI/GameOver/Panel/Home");
        var shapes = new Vector2[] { new(1920, 800), new(500, 1200), new(720, 720), new(1280, 720) };
        // The menu's logo pops and its Play button slides in over half a second or so; a new shape on each frame of it.
        for (int i = 0; i < 50; i++)
        {
            game.Size = shapes[i % shapes.Length];
            game.Step();
            game.AssertFraming($"menu entrance frame {i}");
        }
        game.Size = new Vector2(1200, 500);
        game.Settle();
        game.AssertLayout("menu after the resizes");
    }

    [Fact]
    public void A_resize_on_every_frame_of_a_run_keeps_the_camera_and_the_board_framed()
    {
        using var game = new ShapeGame(new Vector2(540, 960));
        game.StepUntil(() => game.Rt.Find("UI/Gameplay/Intro") is { ActiveInHierarchy: true }, "the first-run intro");
        game.Bot = new Autoplay(game.Rt, 2);
        var shapes = new Vector2[] { new(540, 960), new(1920, 800), new(500, 1200), new(720, 720), new(1280, 720), new(540, 1170) };
        int frame = 0;
        // The bot's aim is reckoned in pixels, so its throws may go astray: the framing must hold whatever happens.
        game.StepUntil(() =>
        {
            // What the last frame drew, then the shape of the next one.
            game.AssertFraming($"frame {frame}");
            game.Size = shapes[++frame / 5 % shapes.Length];
            return game.Bot.Over || frame > 1500;
        }, "1500 resized frames or the end of the run");
    }

    /// <summary>One headless game with the bot, stepped frame by frame at <see cref="Size"/>.</summary>
    private sealed class ShapeGame : IDisposable
    {
        private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "traytoss-shapes-" + Guid.NewGuid().ToString("N"));
        private readonly List<string> _log = new();
        private int _frame;
        private bool _botOn = true;

        public ShapeGame(Vector2 size)
        {
            Size = size;
            Rt = new Runtime(new RuntimeOptions { DataDir = _dataDir, LogFile = null, LogCapture = _log, Console = TextWriter.Null, Seed = Seed })
            {
                ScreenSize = size,
            };
            Boot.RegisterScenes(Rt);
            Boot.Start(Rt);
        }

        public Runtime Rt { get; }
        public Vector2 Size { get; set; }
        public Autoplay? Bot { get; set; }

        public void Dispose()
        {
            Rt.Dispose();
            try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        }

        public void Step(Action<InputState>? input = null)
        {
            Rt.MakeCurrent();
            Rt.Input.BeginFrame();
            if (_botOn) Bot?.Apply(_frame, Rt.Input);
            input?.Invoke(Rt.Input);
            Rt.ScreenSize = Size;
            Rt.Step(1f / 60);
            Rt.Draw();
            _frame++;
        }

        public void StepUntil(Func<bool> condition, string what, int limit = PhaseLimit)
        {
            for (int i = 0; i < limit; i++)
            {
                if (condition()) return;
                Step();
            }
            Assert.Fail($"{what} did not happen within {limit} frames at {Size.X}x{Size.Y}; log tail: {string.Join(" | ", _log.TakeLast(8))}");
        }

        /// <summary>Frames with the bot held back, so the screens finish their entrances.</summary>
        public void Settle(int frames = SettleFrames)
        {
            _botOn = false;
            for (int i = 0; i < frames; i++) Step();
            _botOn = true;
        }

        public void ClickUi(string path)
        {
            StepUntil(() => Rt.Find(path) is { ActiveInHierarchy: true }, path + " showing");
            Settle();
            var rect = Rt.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;
            var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            _botOn = false;
            Step(i => i.PointerPress(at));
            Step(i => i.PointerRelease(at));
            _botOn = true;
        }

        private bool Visible(UIMasterCanvas? master, string name) => master?.FindVisibleCanvases().Any(c => c.CanvasName == name) == true;

        public void ReachGameOver()
        {
            Bot = new Autoplay(Rt, 3);
            StepUntil(() => Bot.Over, "game over");
        }

        /// <summary>Every screen in a player's order; <paramref name="resize"/> changes the shape between them and mid-run.</summary>
        public void PlayEveryScreen(Action? resize)
        {
            StepUntil(() => Rt.Find("UI/Gameplay/Intro") is { ActiveInHierarchy: true }, "the first-run intro");
            Settle();
            AssertLayout("first-run intro");
            ClickUi("UI/Gameplay/Intro/Panel/Ok");

            // The tutorial hand shows the pull until the first throw: inside the window on every frame of it.
            var tutorial = Rt.Find("Arcade")!.GetComponentInChildren<GameplayTutorial>(includeInactive: true)!;
            _botOn = false;
            bool handSeen = false;
            for (int i = 0; i < 330; i++)
            {
                Step();
                if (tutorial.Hand is { ActiveInHierarchy: true } hand)
                {
                    handSeen = true;
                    AssertInside(WorldRect(hand.GetComponent<SpriteRenderer>()!, GloveInPicture), $"tutorial hand, frame {i}");
                }
            }
            Assert.True(handSeen, "the tutorial hand showed");
            _botOn = true;

            Bot = new Autoplay(Rt, Catches);
            StepUntil(() => Bot.PointsAfterCatch.Count >= 2, "two catches");
            AssertLayout("run");
            resize?.Invoke();
            StepUntil(() => Bot.PointsAfterCatch.Count >= 4, "four catches");
            AssertLayout("run after a resize");

            StepUntil(() => TutorialJivvy.Visible(), "the fiesta's introduction");
            resize?.Invoke();
            Settle();
            AssertLayout("fiesta introduction");
            StepUntil(() => SpecialModeController.Activated && !TutorialJivvy.Visible(), "the fiesta under way");
            Settle(20);
            AssertLayout("fiesta");
            Assert.True(Rt.Find("UI/Gameplay/Special Mode") is { ActiveInHierarchy: true }, "the fiesta timer shows");
            AssertInside(Rt.Find("UI/Gameplay/Special Mode/Timer")!.GetComponent<RectTransform>()!.ScreenRect, "fiesta timer");
            var party = WorldRect(Rt.Find("Arcade")!.GetComponentsInChildren<BackgroundOverlaySpecial>()[0].GetComponent<SpriteRenderer>()!);
            Assert.True(party.X <= 0 && party.Y <= 0 && party.X + party.Width >= Size.X && party.Y + party.Height >= Size.Y,
                $"{Where("fiesta")}: the fiesta's rays cover only {party}");

            StepUntil(() => Bot.Over, "game over");
            resize?.Invoke();
            Settle();
            AssertLayout("game over");

            ClickUi("UI/GameOver/Panel/Home");
            StepUntil(() => Visible(Game.MasterCanvas, TrayToss.Game.Screens.Menu), "the menu");
            resize?.Invoke();
            Settle();
            AssertLayout("menu");
            AssertBackdropUnsquashed();
            AssertOnlookerClear();

            ClickUi("UI/Menu/Settings");
            Settle();
            AssertLayout("settings");
            ClickUi("Overlay/Settings/Panel/Close");

            ClickUi("UI/Menu/Play");
            StepUntil(() => Visible(Game.MasterCanvas, TrayToss.Game.Screens.Gameplay), "a new run");
            Settle();
            ClickUi("UI/Gameplay/Pause");
            Settle();
            AssertLayout("pause");
        }

        private string Where(string phase) => $"{phase} at {Size.X}x{Size.Y}";

        private void AssertInside(RectF r, string what, float slack = 1f)
        {
            Assert.True(r.X >= -slack && r.Y >= -slack && r.X + r.Width <= Size.X + slack && r.Y + r.Height <= Size.Y + slack,
                $"{what} at {r} leaves the {Size.X}x{Size.Y} window");
        }

        /// <summary>The camera shows the whole play area and the board stands on the bottom edge inside the window.</summary>
        public void AssertFraming(string phase)
        {
            var camera = Game.MainCamera!;
            float want = Camera.OrthographicSizeToFit(MainScene.PlayArea, Size);
            Assert.True(MathF.Abs(camera.OrthographicSize - want) < 1e-4f, $"{Where(phase)}: orthographic size {camera.OrthographicSize}, want {want}");
            var board = Rt.Find("Arcade")?.GetComponentInChildren<Board>(includeInactive: true);
            if (board == null || !board.GameObject.ActiveInHierarchy) return;
            var left = camera.WorldToScreen(new Vector3(board.LeftEdgeX, board.Anchor.Y, 0));
            var right = camera.WorldToScreen(new Vector3(board.Anchor.X, board.Anchor.Y, 0));
            Assert.True(left.X >= -0.5f && right.X <= Size.X + 0.5f && MathF.Abs(left.Y - Size.Y) < 0.5f, $"{Where(phase)}: the board spans {left.X}..{right.X} at y {left.Y}");
        }

        public void AssertLayout(string phase)
        {
            AssertFraming(phase);
            var arcade = Rt.Find("Arcade");
            if (arcade is { ActiveInHierarchy: true })
            {
                var board = arcade.GetComponentInChildren<Board>()!;
                Assert.NotEmpty(board.SpawnedColumns);
                foreach (var column in board.SpawnedColumns)
                {
                    var r = WorldRect(column.SpriteRenderer!);
                    // Columns stand with their feet just below the bottom edge; the rest must show.
                    float foot = Board.ColumnFootBelowEdge / Game.MainCamera!.UnitsPerPixel(Size);
                    AssertInside(r with { Height = r.Height - foot - 1f }, $"{Where(phase)}: column {column.GameObject.Name}");
                }
                AssertKitchenFillsTheView(arcade, phase);
                var chef = arcade.GetComponentInChildren<SkeletonAnimation>()!;
                AssertInside(SkeletonRect(chef), Where(phase) + ": the chef");
                var hand = arcade.Transform.Find("Throwing")!.Find("Hand")!.Position;
                var h = Game.MainCamera!.WorldToScreen(hand);
                AssertInside(new RectF(h.X, h.Y, 0, 0), Where(phase) + ": the throwing hand");
            }

            var buttons = new List<Button>();
            foreach (var master in new[] { Game.MasterCanvas, Game.OverlayMasterCanvas })
                master?.GameObject.GetComponentsInChildren(results: buttons);
            var drawn = DrawOrder();
            var ui = UIInput.Of(Rt);
            int checkedButtons = 0;
            foreach (var button in buttons)
            {
                if (!button.IsActiveAndEnabled || !button.Interactable) continue;
                var r = button.GetComponent<RectTransform>()!.ScreenRect;
                if (r.Width < 1 || r.Height < 1) continue;
                checkedButtons++;
                AssertInside(r, $"{Where(phase)}: button {button.GameObject.Path}");
                var hit = ui.Raycast(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
                bool own = hit != null && (hit.GameObject == button.GameObject || hit.GetComponentInParent<Button>() == button);
                bool veiled = hit != null && InWindowOver(hit.GameObject, button.GameObject);
                Assert.True(own || veiled, $"{Where(phase)}: button {button.GameObject.Path} is covered by {hit?.GameObject.Path ?? "nothing"}");
                // What the pointer passes through may still hide the button from the eye.
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                int at = drawn.FindIndex(g => g.GameObject == button.GameObject);
                foreach (var above in drawn.Skip(at + 1))
                {
                    if (IsUnder(above.GameObject, button.GameObject) || InWindowOver(above.GameObject, button.GameObject)) continue;
                    if (above.Color.A <= 0f || above is Image { Sprite: null } || above is UIText { Text: null or "" }) continue;
                    if (above.GetComponent<RectTransform>() is not { } ar || !ar.ScreenRect.Contains(centre)) continue;
                    Assert.Fail($"{Where(phase)}: button {button.GameObject.Path} is drawn over by {above.GameObject.Path}");
                }
            }
            Assert.True(checkedButtons > 0, Where(phase) + ": some button showed");
        }

        /// <summary>A window (an object with a veil) holds <paramref name="hit"/> and not <paramref name="button"/>: it lies over the screen on purpose.</summary>
        private static bool InWindowOver(GameObject hit, GameObject button)
        {
            for (var t = hit.Transform; t != null; t = t.Parent)
                if (t.Find("Veil") is { GameObject.ActiveInHierarchy: true }) return !IsUnder(button, t.GameObject);
            return false;
        }

        /// <summary>The graphics of both masters as they are drawn: the main one first, each in tree order.</summary>
        private static List<Graphic> DrawOrder()
        {
            var list = new List<Graphic>();
            void Walk(GameObject go)
            {
                if (!go.ActiveInHierarchy) return;
                foreach (var c in go.Components)
                    if (c is Graphic { IsActiveAndEnabled: true } g) list.Add(g);
                foreach (var child in go.Transform.Children) Walk(child.GameObject);
            }
            foreach (var master in new[] { Game.MasterCanvas, Game.OverlayMasterCanvas })
                if (master != null) Walk(master.GameObject);
            return list;
        }

        private static bool IsUnder(GameObject go, GameObject ancestor)
        {
            for (var t = go.Transform; t != null; t = t.Parent)
                if (t.GameObject == ancestor) return true;
            return false;
        }

        /// <summary>
        /// The kitchen's wall and props are drawn at their pictures' proportions and the view's height, and with their
        /// side pictures they reach both edges of the window: a wide window shows more kitchen, never a stretched one.
        /// </summary>
        private void AssertKitchenFillsTheView(GameObject arcade, string phase)
        {
            var camera = Game.MainCamera!;
            foreach (var fill in arcade.GetComponentsInChildren<FillViewHeight>())
            {
                var wall = fill.SpriteRenderer!;
                if (wall.Sprite is not { } picture) continue;
                var size = wall.Size!.Value;
                Assert.True(MathF.Abs(size.Y - camera.OrthographicSize * 2f) < 1e-3f, $"{Where(phase)}: {fill.GameObject.Name} is {size.Y} tall");
                Assert.True(MathF.Abs(size.X / size.Y - picture.Region.Width / picture.Region.Height) < 1e-3f, $"{Where(phase)}: {fill.GameObject.Name} is drawn {size}");
                var pieces = new List<SpriteRenderer> { wall };
                pieces.AddRange(fill.GetComponent<RepeatSideways>()!.Copies);
                var covered = ScreenRect(pieces.SelectMany(r => new[] { r.Transform.Position - new Vector3(size / 2, 0), r.Transform.Position + new Vector3(size / 2, 0) }));
                Assert.True(covered.X <= 0.5f && covered.X + covered.Width >= Size.X - 0.5f, $"{Where(phase)}: {fill.GameObject.Name} and its sides cover {covered}");
                Assert.All(pieces.Skip(1), r => Assert.NotSame(picture, r.Sprite));
            }
        }

        /// <summary>The tourist standing on the street shows whole and lies over no button or text of the menu.</summary>
        private void AssertOnlookerClear()
        {
            var onlooker = SkeletonRect(Rt.Find("Game/Street/Onlooker")!.GetComponent<SkeletonAnimation>()!);
            AssertInside(onlooker, Where("menu") + ": the onlooker");
            var widgets = new List<RectTransform>();
            foreach (var master in new[] { Game.MasterCanvas, Game.OverlayMasterCanvas })
                master?.GameObject.GetComponentsInChildren(results: widgets);
            foreach (var w in widgets)
            {
                if (!w.GameObject.ActiveInHierarchy) continue;
                bool shown = w.GetComponent<Button>() is { IsActiveAndEnabled: true, Interactable: true }
                    || w.GetComponent<UIText>() is { IsActiveAndEnabled: true, Text: not (null or "") };
                if (!shown) continue;
                var r = w.ScreenRect;
                bool overlap = r.X < onlooker.X + onlooker.Width && onlooker.X < r.X + r.Width && r.Y < onlooker.Y + onlooker.Height && onlooker.Y < r.Y + r.Height;
                Assert.False(overlap, $"{Where("menu")}: the onlooker at {onlooker} lies over {w.GameObject.Path} at {r}");
            }
        }

        /// <summary>The street keeps its pictures' proportions at every shape, and with its side pictures fills the window's width.</summary>
        private void AssertBackdropUnsquashed()
        {
            var street = Rt.Find("Game/Street")!;
            foreach (var name in new[] { "Backdrop Day", "Backdrop Night" })
            {
                var backdrop = street.Transform.Find(name)!.GameObject.GetComponent<SpriteRenderer>()!;
                var r = WorldRect(backdrop);
                Assert.True(MathF.Abs(r.Width / r.Height - 1080f / 1920f) < 0.01f, $"{Where("menu")}: {name} is drawn {r.Width}x{r.Height}");
                var pieces = new List<SpriteRenderer> { backdrop };
                pieces.AddRange(backdrop.GetComponent<RepeatSideways>()!.Copies);
                float left = pieces.Min(p => WorldRect(p).X), right = pieces.Max(p => WorldRect(p).X + WorldRect(p).Width);
                Assert.True(left <= 0.5f && right >= Size.X - 0.5f, $"{Where("menu")}: {name} and its sides cover {left}..{right}");
            }
        }

        /// <summary>
        /// Where the glove is drawn in the 220 px hand picture (fractions, y up; the rest is see-through), less a
        /// rim for its rounded outline, which does not reach the corners of its box when the hand turns.
        /// </summary>
        private static readonly RectF GloveInPicture = new(67f / 220f, 6f / 220f, 137f / 220f, 206f / 220f);

        /// <summary>
        /// A sprite's four corners (about its pivot, turned and scaled with its object) in window pixels; only the
        /// <paramref name="part"/> of the picture (fractions, y up) when given.
        /// </summary>
        private RectF WorldRect(SpriteRenderer r, RectF? part = null)
        {
            var size = r.Size ?? r.Sprite!.Size;
            var pivot = r.Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            var f = part ?? new RectF(0, 0, 1, 1);
            float x0 = (f.X - pivot.X) * size.X, y0 = (f.Y - pivot.Y) * size.Y, x1 = x0 + f.Width * size.X, y1 = y0 + f.Height * size.Y;
            return ScreenRect(new[] { new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x1, y1, 0), new Vector3(x0, y1, 0) }
                .Select(p => r.Transform.TransformPoint(p)));
        }

        /// <summary>The bounds of every drawn attachment of a skeleton, in window pixels.</summary>
        private RectF SkeletonRect(SkeletonRenderer skeleton)
        {
            var points = new List<Vector3>();
            foreach (var slot in skeleton.Skeleton!.DrawOrder)
            {
                if (slot.Attachment is not { Texture: not null } a) continue;
                var off = a.Offsets;
                for (int k = 0; k < 4; k++)
                    points.Add(skeleton.SkeletonToWorld(slot.Bone.LocalToSkeleton(new Vector2(off[k * 2], off[k * 2 + 1]))));
            }
            Assert.NotEmpty(points);
            return ScreenRect(points);
        }

        private RectF ScreenRect(IEnumerable<Vector3> world)
        {
            var camera = Game.MainCamera!;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in world)
            {
                var s = camera.WorldToScreen(p, Size);
                (x0, y0, x1, y1) = (MathF.Min(x0, s.X), MathF.Min(y0, s.Y), MathF.Max(x1, s.X), MathF.Max(y1, s.Y));
            }
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }
}
