/*
 * Covers developer mode from the command-line flag to its effect in a running scene. The shortcut
 * test builds a headless scene with a SuperChatStack and DevShortcuts, sets the DevMode service on
 * the world before loading, then plays key presses through World.Keys and counts what came of
 * them.
 */
using Vtb.Desktop.Input;
using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Shell;
using Vtb.Testing;
using Xna = Microsoft.Xna.Framework.Input;

namespace Vtb.Desktop.Tests;

/// <summary>--dev on the command line, the world service the game reads, and the two shortcuts it binds.</summary>
public class DevModeTests
{
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--dev" }, true)]
    [InlineData(new[] { "--scene", "5", "--dev", "--silent" }, true)]
    public void The_dev_flag_is_read_from_the_command_line(string[] args, bool dev) =>
        Assert.Equal(dev, HostOptions.Parse(args, _ => null).Dev);

    [Fact]
    public void Every_letter_key_maps_to_its_own_keyboard_key()
    {
        for (var k = Key.A; k <= Key.Z; k++)
        {
            // Relies on the letters being consecutive in both enums: Key.D is 3 past Key.A and so
            // becomes Xna.Keys.D. The inner loop then proves that no second Key answers to the
            // same press.
            var held = new Xna.KeyboardState(Xna.Keys.A + (k - Key.A));
            Assert.True(KeyMap.IsHeld(held, k), $"{k} not seen");
            foreach (var other in Enum.GetValues<Key>())
                if (other != k) Assert.False(KeyMap.IsHeld(held, other), $"{k} also reads as {other}");
        }
    }

    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData(false, 0, 0)]
    [InlineData(true, 1, 1)]
    public void Space_and_S_act_only_in_dev_mode(bool? dev, int uploads, int bubbles)
    {
        SuperChatStack queue = null!;
        DevShortcuts shortcuts = null!;
        using var game = new HeadlessGame(w => w.RegisterScene(0, "dev", s =>
        {
            queue = s.Root.Add(new Node("SuperChatStack")).AddBehaviour(new SuperChatStack { SlotPoints = [new(0, -100), new(0, 0), new(0, 70), new(0, 140), new(0, 210), new(0, 300)] });
            shortcuts = s.Root.Add(new Node("dev")).AddBehaviour<DevShortcuts>();
        }));
        // A null row registers no service at all, which must behave like one that is switched off.
        if (dev is { } on) game.World.SetService(new DevMode(on));
        game.Load(0);
        int uploaded = 0;
        // Possible only after Load, since building the scene is what assigns shortcuts.
        shortcuts.Upload = () => uploaded++;

        foreach (var key in new[] { Key.S, Key.Space })
        {
            game.World.Keys.Set(key, true);
            game.Step();
            game.World.Keys.Set(key, true); // still held: no second press
            game.Step();
            // The release gets its own step, so the next key starts with nothing held.
            game.World.Keys.Set(key, false);
            game.Step();
        }

        Assert.Equal(uploads, uploaded);
        Assert.Equal(bubbles, queue.QueuedCount);
    }
}
