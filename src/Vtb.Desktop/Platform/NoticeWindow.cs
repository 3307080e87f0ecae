using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Vtb.Desktop.Rendering;

namespace Vtb.Desktop.Platform;

/// <summary>
/// A small window of its own that shows a few lines and a 確定 button, for what must be said before the game
/// itself may start (it reads the game's fonts and writes nothing). Enter, Esc, a click or closing it ends it.
/// </summary>
public sealed class NoticeWindow : Microsoft.Xna.Framework.Game
{
    const int Width = 640, Height = 240;
    static readonly Rectangle OkBox = new(Width / 2 - 80, Height - 72, 160, 48);

    readonly string[] lines;
    readonly GraphicsDeviceManager graphics;
    Fonts? fonts;
    SpriteBatch? batch;
    Texture2D? pixel;

    NoticeWindow(string text)
    {
        lines = text.Split('\n');
        graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height };
        Window.Title = "虛擬主播養成計畫";
        IsMouseVisible = true;
    }

    /// <summary>Shows the text until the player dismisses it; false when no window could be opened.</summary>
    public static bool Show(string text)
    {
        try
        {
            using var window = new NoticeWindow(text);
            window.Run();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or NoSuitableGraphicsDeviceException or DllNotFoundException or TypeInitializationException)
        {
            return false;
        }
    }

    protected override void LoadContent()
    {
        fonts = new Fonts(Path.Combine(DesktopPlatform.AssetsFolder(), "fonts"), new Vtb.Engine.MemoryLog(), []);
        batch = new SpriteBatch(GraphicsDevice);
        pixel = new Texture2D(GraphicsDevice, 1, 1);
        pixel.SetData([Color.White]);
    }

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        var keys = Keyboard.GetState();
        var mouse = Mouse.GetState();
        bool key = keys.IsKeyDown(Keys.Enter) || keys.IsKeyDown(Keys.Escape);
        bool button = mouse.LeftButton == ButtonState.Pressed;
        // A key let go, or a press let go over the button, closes the notice.
        if ((keyWasDown && !key) || (buttonWasDown && !button && OkBox.Contains(mouse.Position))) Exit();
        keyWasDown = key;
        buttonWasDown = button;
        base.Update(gameTime);
    }

    bool keyWasDown, buttonWasDown;

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(0xF6, 0xF4, 0xFB));
        batch!.Begin();
        var font = fonts!.Regular.GetFont(22);
        for (int i = 0; i < lines.Length; i++)
            batch.DrawString(font, lines[i], new Vector2(32, 28 + i * 32), new Color(0x2A, 0x24, 0x3D));
        batch.Draw(pixel!, OkBox, new Color(0x7C, 0x6C, 0xF2));
        var ok = fonts.Bold.GetFont(22);
        var size = ok.MeasureString("確定");
        batch.DrawString(ok, "確定", new Vector2(OkBox.Center.X - size.X / 2, OkBox.Center.Y - size.Y / 2), Color.White);
        batch.End();
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        pixel?.Dispose();
        batch?.Dispose();
        fonts?.Dispose();
        base.UnloadContent();
    }
}
