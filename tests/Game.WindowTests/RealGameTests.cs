using System.Reflection;

/// <summary>The real game scene in the real window, played with the real pointer.</summary>
[Collection(WindowCollection.Name)]
public sealed class RealGameTests : IDisposable
{
    readonly VirtualScreen screen;
    readonly string data = Path.Combine(Path.GetTempPath(), "bubble-game-" + Guid.NewGuid().ToString("N"));
    GameLoop loop;
    Vector2 window;

    public RealGameTests(VirtualScreen screen) { this.screen = screen; }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>Every single-instance component of the game forgets its instance, as at a program start.</summary>
    static void ForgetInstances()
    {
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
        {
            var field = type.GetField("instance", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
            if (field != null && !field.IsInitOnly && !field.IsLiteral && field.FieldType == type) field.SetValue(null, null);
        }
        Global.newStart = true;
        GameState.SetState(GameState.States.Fail);
    }

    /// <summary>Presses and releases the left button at a point of the window (screen pixels, origin bottom left), frames running meanwhile.</summary>
    void ClickAndWait(Vector2 at, Func<bool> until, string what)
    {
        var pumping = screen.Start(() => screen.FramesUntil(loop, until, 900));
        screen.XDoTool("mousemove", ((int)(window.X + at.X)).ToString(), ((int)(window.Y + height - at.Y)).ToString());
        Thread.Sleep(80);
        screen.XDoTool("mousedown", "1");
        Thread.Sleep(100);
        screen.XDoTool("mouseup", "1");
        Assert.True(pumping.Wait(TimeSpan.FromSeconds(20)) && pumping.Result, what);
    }

    int height;

    static SceneObject ShownButton(string name)
    {
        foreach (var root in World.Roots)
            foreach (var button in root.GetComponentsInChildren<Button>())
                if (button.SceneObject.Name == name && button.IsActiveAndEnabled) return button.SceneObject;
        return null;
    }

    [Fact]
    public void A_shot_fired_with_the_mouse_uses_a_move_and_parks_a_bubble()
    {
        var okButton = screen.Run(() =>
        {
            loop = screen.NewLoop(data);
            window = screen.Backend.WindowPosition;
            height = Screen.Height;
            ForgetInstances();
            GameScenes.Register();
            Scenes.OpenNow(GameScenes.Game);
            Assert.True(screen.FramesUntil(loop, () => GameState.IsState(GameState.States.Play) || GameState.IsState(GameState.States.Panel), 900),
                "the game never reached play");
            // The first level opens with its information panel once the ceiling has come down.
            screen.FramesUntil(loop, () => ShownButton("Ok") != null, 600);
            var ok = ShownButton("Ok");
            return ok == null ? (Vector2?)null : Canvas.ToScreen(ok.GetComponent<UiElement>().Center);
        });
        if (okButton.HasValue)
            ClickAndWait(okButton.Value, () => GameState.IsState(GameState.States.Play), "the information panel did not close");

        var (moves, parked, aim) = screen.Run(() =>
        {
            screen.FramesUntil(loop, () => false, 30);
            var game = GameManager.instance;
            var target = Camera.Main.WorldToScreen(game.bubbleShooter.Position + new Vector3(0.3f, 3, 0));
            return (game.moves, game.bubbles.ChildCount, new Vector2(target.X, target.Y));
        });

        ClickAndWait(aim, () => GameManager.instance.moves == moves - 1 && !GameManager.instance.fired, "the shot was not fired and parked");

        var after = screen.Run(() =>
        {
            screen.FramesUntil(loop, () => false, 10);
            return (GameManager.instance.moves, GameManager.instance.bubbles.ChildCount);
        });
        Assert.Equal(moves - 1, after.moves);
        // The fired bubble joined the board, unless it completed a group and burst with it.
        Assert.True(after.ChildCount != parked, "the board did not change");
    }
}
