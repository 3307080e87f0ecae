/*
 * Tests how the training table is parsed and how its rows reach the screen. The embedded JSON is
 * loaded as plain nodes, one test changes it, and the text then goes either straight to the
 * parser, which must refuse a broken row, or into a headless main screen built from it. The
 * embedded table itself is checked for its layout and pay.
 */
using System.Text.Json.Nodes;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Training;
using static Vtb.Game.Training.TrainingScreen;

namespace Vtb.Game.Tests.Training;

/// <summary>Tier, place, kind, price and payouts of an activity come from its row of the training table.</summary>
public class TrainingTableTests
{
    /// <summary>
    /// Reads the resource as raw JSON rather than through the parser, so that a test can put in
    /// values the parser would refuse.
    /// </summary>
    static JsonArray Shipped()
    {
        using var stream = typeof(TrainingTable).Assembly.GetManifestResourceStream(TrainingTable.ResourceName)!;
        return JsonNode.Parse(stream)!.AsArray();
    }

    /// <summary>
    /// Parses a fresh copy on each call, so one test's change cannot reach another test.
    /// </summary>
    static string ShippedWith(Action<JsonArray> change)
    {
        var table = Shipped();
        change(table);
        return table.ToJsonString();
    }

    /// <summary>A nineteenth activity: a tier-2 job at the seventh place of its column.</summary>
    static JsonObject Extra() => JsonNode.Parse("""
        {"id": 18, "name": "夜班打工", "costLabel": "體力-3", "stamina": 3, "cost": 0, "tier": 2, "icon": "training/job",
         "place": 6, "kind": "job", "raises": ["知性", "金錢"], "pay": 4000}
        """)!.AsObject();

    [Fact]
    public void The_shipped_rows_keep_their_tiers_places_and_jobs()
    {
        var rows = TrainingTable.LoadEmbedded();
        Assert.Equal(18, rows.Count);
        // Six rows fill a tier in id order: id 13 gives 13 / 6 + 1 = tier 3 and 13 % 6 = place 1.
        Assert.All(rows, r => Assert.Equal((r.Id / 6 + 1, r.Id % 6), (r.Tier, r.Place)));
        Assert.Equal([5, 11, 17], rows.Where(r => r.IsJob).Select(r => r.Id));
        Assert.Equal([2500, 5000, 7000], rows.Where(r => r.IsJob).Select(r => r.Pay));
        Assert.Equal([TrainingStat.知性, TrainingStat.技術], rows[16].Raises);
    }

    /// <summary>
    /// Each case spoils one field of one row and gives the message expected for it. Place 2
    /// collides because row 2 already holds it in tier 1, and the missing pay is tried on row 5
    /// because that row is a job.
    /// </summary>
    public static TheoryData<Action<JsonArray>, string> BrokenTables => new()
    {
        { t => t[3]!["tier"] = 4, "Training row 3 (看電影) is of tier 4" },
        { t => t[3]!["place"] = 2, "Training row 3 (看電影) takes place 2 of tier 1, which another row holds" },
        { t => t[3]!["place"] = 7, "Training row 3 (看電影) has the place 7" },
        { t => t[3]!.AsObject().Remove("place"), "Training row 3 (看電影): 'place' is not a whole number" },
        { t => t[3]!["kind"] = "class", "Training row 3 (看電影) has the unknown kind 'class'" },
        { t => t[3]!["raises"] = new JsonArray("體力"), "Training row 3 (看電影) raises the unknown value '體力'" },
        { t => t[3]!["raises"] = new JsonArray(), "Training row 3 (看電影) raises nothing" },
        { t => t[5]!.AsObject().Remove("pay"), "Training row 5 (一般打工): 'pay' is not a whole number" },
        { t => t[4]!["id"] = 9, "Training row 4 (玩遊戲) carries the id 9" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_row_is_refused_with_a_message_that_names_it(Action<JsonArray> change, string message)
    {
        var ex = Assert.Throws<FormatException>(() => TrainingTable.Parse(ShippedWith(change)));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void One_more_row_in_the_table_is_one_more_activity_on_the_screen()
    {
        string table = ShippedWith(t => t.Add(Extra()));
        using var w = new MainScreenWorld(new PlayerDefaults
        {
            StorySection = 3, 資金 = 0, Stamina = 5, MaxStamina = 5, 毅力 = 100, 知性 = 100,
        }, trainingTable: table);
        w.OpenTraining();

        Assert.Equal("夜班打工", w.Game.Text(TrainingPanel.RowName(18)));
        // Two payouts at tier 2 draw 1 to 7 each, hence 2–14, and the pay of 4,000 comes twice.
        Assert.Equal("+2–14 知性 +$8,000", w.Game.Text(TrainingPanel.RowRaises(18)));
        // A job: usable with no funds once its tier is open, laid out in its tier's column below the others.
        var card = w.Button(TrainingPanel.RowButton(18));
        Assert.True(card.Interactable);
        Assert.Equal(w.Button(TrainingPanel.RowButton(6)).X, card.X);
        Assert.True(card.Y > w.Button(TrainingPanel.RowButton(11)).Y);
        Assert.True(card.Y + card.Height <= w.Game.Find(TrainingPanel.PanelName).Children[0].Height);

        Assert.True(w.Game.Click(TrainingPanel.RowButton(18)));
        // Seven seconds outlast the whole run. Funds started at 0, so the balance is the pay
        // alone, and stamina falls from 5 by the row's 3.
        w.Game.RunFor(7);
        Assert.Equal(2 * 4000, w.Record.資金);
        Assert.Equal(2, w.Record.Stamina);
        Assert.InRange(w.Record.知性 - 100, 2, 14);
    }

    [Fact]
    public void A_row_of_a_tier_not_yet_open_is_locked_whatever_its_name()
    {
        // A name that holds the word the locked label shows does not lock an open row.
        string table = ShippedWith(t => t[0]!["name"] = "解鎖散步");
        using var w = new MainScreenWorld(new PlayerDefaults { StorySection = 1, 資金 = 50_000, Stamina = 5, MaxStamina = 5 },
            trainingTable: table);
        w.OpenTraining();
        Assert.False(w.Training.IsLocked(0));
        Assert.True(w.Button(TrainingPanel.RowButton(0)).Interactable);
        Assert.True(w.Game.Shown(TrainingPanel.RowRaises(0)));
        // Row 6 is the first of tier 2, which story section 1 does not open.
        Assert.True(w.Training.IsLocked(6));
        Assert.False(w.Game.Shown(TrainingPanel.RowRaises(6)));
    }
}
