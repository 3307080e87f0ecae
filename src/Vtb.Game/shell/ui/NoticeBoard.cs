using Vtb.Engine;

namespace Vtb.Game.Shell.Ui;

/// <summary>
/// Tells the player something that went wrong outside their control (a damaged save, a save that could not
/// be written, an error in a control), on whatever screen they are on: a dialog among the kept objects, above
/// the scene, that lists the messages not yet read and closes with 知道了 or Esc. Each message is shown once
/// per start. Several at once share one dialog at the normal text size: the lines every one of them ends with
/// (what to check, where the folder is) are said once, after the lines of each.
/// </summary>
public static class NoticeBoard
{
    public const string DialogName = "notice_dialog";
    public const string TextName = "notice_text";
    public const string OkName = "notice_ok";
    const float W = 760, H = 420, TallestH = 680;
    // The text box's margins inside the card: the title above, the button below.
    const float TextTop = 72, TextBottom = 96;
    // About this many full-width characters fill a line of the text box.
    const int LineChars = (int)((W - 64) / FontSizes.Body);

    sealed class State
    {
        public readonly HashSet<string> Told = [];
        public readonly List<string> Unread = [];
        public readonly List<string> All = [];
        public readonly System.Collections.Concurrent.ConcurrentQueue<(string Key, string Message)> FromWorkers = new();
        public Panel? Dialog;
        public Text? Text;
        public Button? Ok;
    }

    /// <summary>Hands the messages told from other threads to the board, on the world's own frame.</summary>
    sealed class Mailbox : Behaviour
    {
        protected override void Update()
        {
            var s = StateOf(World);
            while (s.FromWorkers.TryDequeue(out var m)) Tell(World, m.Key, m.Message);
        }
    }

    /// <summary>Every message told in this start, oldest first (tests and the log read them).</summary>
    public static IReadOnlyList<string> Told(World world) => StateOf(world).All;

    static State StateOf(World world)
    {
        var s = world.GetService<State>();
        if (s == null)
        {
            s = new State();
            world.SetService(s);
        }
        return s;
    }

    /// <summary>
    /// Shows a message unless one with the same key was already told in this start. Returns whether it was shown.
    /// </summary>
    public static bool Tell(World world, string key, string message)
    {
        var s = StateOf(world);
        if (!s.Told.Add(key)) return false;
        Add(world, s, message);
        return true;
    }

    /// <summary>
    /// <see cref="Tell"/> from any thread (a file read on a worker): shown on the next frame. Needs
    /// <see cref="AttachErrors"/> to have run, as every host does at start.
    /// </summary>
    public static void TellFromAnyThread(World world, string key, string message)
    {
        if (world.GetService<ErrorHook>() is { } hook) hook.Board.FromWorkers.Enqueue((key, message));
    }

    /// <summary>Lets a message with this key be told again (a save that failed, went through, and failed again).</summary>
    public static void Forget(World world, string key) => StateOf(world).Told.Remove(key);

    /// <summary>Shows the player a short message for an exception a control let out; the game goes on.</summary>
    public static void AttachErrors(World world)
    {
        if (world.GetService<ErrorHook>() != null) return;
        world.SetService(new ErrorHook(StateOf(world)));
        var mailbox = new Node("notice_mailbox") { IgnoreInput = true };
        mailbox.AddBehaviour<Mailbox>();
        world.DontDestroyOnLoad(mailbox);
        world.ErrorReported += (_, _) =>
        {
            var s = StateOf(world);
            const string message = "發生了未預期的錯誤，剛才的動作可能沒有完成。遊戲會繼續進行，詳細內容已記錄在 game.log。";
            // Repeated errors while the message is up add nothing; after it was read, a new error tells again.
            if (IsOpen(s) && s.Unread.Contains(message)) return;
            Add(world, s, message);
        };
    }

    sealed class ErrorHook(State board)
    {
        public State Board { get; } = board;
    }

    static bool IsOpen(State s) => s.Dialog is { IsDestroyed: false, ActiveSelf: true };

    static void Add(World world, State s, string message)
    {
        // What the closed dialog showed counts as read.
        if (!IsOpen(s)) s.Unread.Clear();
        s.All.Add(message);
        s.Unread.Add(message);
        Show(world, s);
    }

    /// <summary>
    /// The dialog's text: one message as it is; several as each one's own lines, then once the lines that all of them
    /// end with (three files that could not be saved share what to check and where the folder is).
    /// </summary>
    public static string Compose(IReadOnlyList<string> messages)
    {
        if (messages.Count == 1) return messages[0];
        var lines = messages.Select(m => m.Split('\n')).ToList();
        int shared = 0;
        while (lines.All(l => l.Length > shared + 1) && lines.All(l => l[^(shared + 1)] == lines[0][^(shared + 1)])) shared++;
        var own = lines.Select(l => string.Join("\n", l[..^shared]).Trim('\n'));
        var text = string.Join(shared > 0 ? "\n" : "\n\n", own);
        return shared > 0 ? text + "\n\n" + string.Join("\n", lines[0][^shared..]) : text;
    }

    // The card grows with the list (up to most of the screen), so several notices keep the normal text size.
    static void Fit(State s, string text)
    {
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            // In half widths: a Chinese character takes two, a letter or digit about one.
            int halves = 0;
            foreach (char c in line) halves += c >= 0x2E80 ? 2 : 1;
            lines += Math.Max(1, (halves + 2 * LineChars - 1) / (2 * LineChars));
        }
        float h = Math.Clamp(TextTop + TextBottom + lines * FontSizes.Body * s.Text!.LineSpacing, H, TallestH);
        var card = Ui.CardOf(s.Dialog!);
        card.Height = h;
        card.Y = (World.CanvasHeight - h) / 2;
        s.Text.Height = h - TextTop - TextBottom;
        s.Ok!.Y = h - 84;
    }

    static void Show(World world, State s)
    {
        if (s.Dialog == null || s.Dialog.IsDestroyed)
        {
            var dialog = Ui.Dialog(DialogName, "提醒", W, H);
            var card = Ui.CardOf(dialog);
            s.Text = card.Add(Ui.Label(TextName, "", 32, TextTop, W - 64, H - TextTop - TextBottom, FontSizes.Body, align: TextAlign.TopLeft));
            s.Text.ShrinkToFit = true; // only a list taller than the tallest card needs it
            var ok = card.Add(Ui.Button(OkName, "知道了", (W - 200) / 2, H - 84, 200, 60));
            var d = dialog;
            ok.Clicked += () => d.SetActive(false);
            s.Dialog = dialog;
            s.Ok = ok;
            world.DontDestroyOnLoad(dialog);
        }
        var text = Compose(s.Unread);
        s.Text!.Content = RichText.Escape(text);
        Fit(s, text);
        s.Dialog.SetActive(true);
        s.Dialog.SetAsLastSibling();
    }
}
