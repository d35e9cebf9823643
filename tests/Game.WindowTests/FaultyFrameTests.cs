/*
 * Runs the real window's host with a component that throws on every other update, and checks that
 * the loop survives and the repeated error is logged once. The handler only gathers error lines;
 * the counts are returned from screen.Run and compared afterwards.
 */
using Engine.Desktop;

[Collection(WindowCollection.Name)]
public sealed class FaultyFrameTests(VirtualScreen screen)
{
    sealed class Faulty : Component
    {
        public int Updates;
        protected override void OnUpdate()
        {
            // Counts before throwing, so failing frames also bring the loop nearer its end.
            Updates++;
            if (Updates % 2 == 1) throw new InvalidOperationException("broken on odd frames");
        }
    }

    [Fact]
    public void A_failing_frame_is_logged_once_and_the_game_goes_on()
    {
        var (updates, errors) = screen.Run(() =>
        {
            var data = Path.Combine(Path.GetTempPath(), "bubble-faulty-" + Guid.NewGuid().ToString("N"));
            DataFolder.Use(data);
            var host = new DesktopHost(screen.Backend);
            var lines = new List<string>();
            void Listen(Log.Level level, string line) { if (level == Log.Level.Error) lines.Add(line); }
            Log.Written += Listen;
            try
            {
                new DemoScene();
                var faulty = new SceneObject("Faulty").AddComponent<Faulty>();
                host.Run(() => faulty.Updates >= 20);
                return (faulty.Updates, lines.Count(l => l.Contains("broken on odd frames")));
            }
            finally
            {
                Log.Written -= Listen;
                // A settings write still on its way lands before the folder goes.
                Settings.WaitUntilWritten();
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        });
        // Updates 1, 3, 5 and so on to 19 threw: ten failures, for which one log line is expected.
        Assert.Equal(20, updates);
        Assert.Equal(1, errors);
    }
}
