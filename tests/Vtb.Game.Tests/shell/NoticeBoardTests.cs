/*
 * Checks the notice dialog: how messages are merged into one text, how the card is sized to hold
 * it, and how a notice from another thread reaches the screen. The tests put notices on a world
 * holding one empty scene and read the dialog back by its node names. Each notice carries a key
 * beside its text, and the key decides whether it is new or a repeat.
 */
using Vtb.Engine;
using Vtb.Game.Shell.Ui;
using Vtb.Testing;

namespace Vtb.Game.Tests.Shell;

public class NoticeBoardTests
{
    static HeadlessGame Game()
    {
        var g = new HeadlessGame(world => world.RegisterScene(0, "empty", _ => { }));
        NoticeBoard.AttachErrors(g.World);
        g.Load(0);
        return g;
    }

    /// <summary>
    /// Gives three lines, of which the first names the file and the last two are the same for each
    /// call. Those two are what the merged text is expected to say once, at its end.
    /// </summary>
    static string Unsaved(string what) => "無法存檔：" + what + "沒有寫入成功（磁碟已滿）。\n請確認資料夾可以寫入、儲存空間足夠；遊戲會在下次存檔時再試。\n位置：/data";

    [Fact]
    public void Several_notices_list_every_file_and_say_the_lines_they_share_once()
    {
        using var g = Game();
        string[] files = ["玩家存檔", "技能存檔", "開始次數的計時檔", "設定檔", "抽卡紀錄"];
        foreach (var f in files) NoticeBoard.Tell(g.World, "unsaved:" + f, Unsaved(f));

        Assert.True(g.Shown(NoticeBoard.DialogName));
        Assert.Equal(string.Join("\n", files.Select(f => "無法存檔：" + f + "沒有寫入成功（磁碟已滿）。"))
            + "\n\n請確認資料夾可以寫入、儲存空間足夠；遊戲會在下次存檔時再試。\n位置：/data", g.Text(NoticeBoard.TextName));
    }

    // Four damaged files (the fuzzer's case): the card grows so the list keeps the normal text size.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_card_grows_with_the_list_so_the_text_need_not_shrink(int files)
    {
        using var g = Game();
        for (int i = 0; i < files; i++)
            NoticeBoard.Tell(g.World, "damaged:" + i, "存檔損毀：第" + i + "個存檔有部分內容讀不出來。讀得到的資料已保留。\n原本的檔案已另存為備份：\n"
                + "Vtbplayerdata.json.damaged-20270104-0700" + i + "\n位置：/home/player/.local/share/vtb");
        var text = g.Find<Text>(NoticeBoard.TextName);
        var card = g.Find<Panel>(NoticeBoard.DialogName + "_card");
        int lines = text.Content.Split('\n').Length;
        Assert.True(text.Height >= lines * text.FontSize * text.LineSpacing, $"{lines} lines in a box {text.Height} high");
        // One notice fits the 420 high card. With four, the card is as high as the text lines need
        // plus 168 for what surrounds them, to within half a unit.
        Assert.Equal(files == 1 ? 420f : lines * text.FontSize * text.LineSpacing + 168, card.Height, 0.5f);
        // Centred, and the button below the text.
        Assert.Equal((World.CanvasHeight - card.Height) / 2, card.Y, 0.5f);
        Assert.True(g.Find<Button>(NoticeBoard.OkName).Y >= text.Y + text.Height);
    }

    public static TheoryData<string[], string> Compositions => new()
    {
        { ["只有一則。\n第二行"], "只有一則。\n第二行" },
        // Nothing in common: each one whole, a blank line between.
        { ["甲壞了。\n重新登入", "乙壞了。\n位置：/data"], "甲壞了。\n重新登入\n\n乙壞了。\n位置：/data" },
        // A message that is nothing but the shared lines keeps its own first line.
        { ["甲\n位置", "位置"], "甲\n位置\n\n位置" },
    };

    [Theory]
    [MemberData(nameof(Compositions))]
    public void Compose_keeps_each_message_own_lines(string[] messages, string expected) =>
        Assert.Equal(expected, NoticeBoard.Compose(messages));

    [Fact]
    public void A_notice_told_from_a_worker_shows_on_the_next_frame()
    {
        using var g = Game();
        // Waiting for the task makes the next check certain: the notice has been handed over by
        // then, so the dialog is hidden because it waits for a frame, not because the worker is
        // late.
        Task.Run(() => NoticeBoard.TellFromAnyThread(g.World, "damaged-session", "登入資料損毀。請重新登入。")).Wait();
        Assert.False(g.Shown(NoticeBoard.DialogName));
        g.Step();
        Assert.True(g.Shown(NoticeBoard.DialogName));
        Assert.Equal("登入資料損毀。請重新登入。", g.Text(NoticeBoard.TextName));
        // Told once per start, however often the worker reports it.
        NoticeBoard.TellFromAnyThread(g.World, "damaged-session", "登入資料損毀。請重新登入。");
        g.Step();
        // The second report used the same key, so the list of told notices still holds one entry
        // after another frame.
        Assert.Single(NoticeBoard.Told(g.World));
    }
}
