/*
 * Checks two ways of calling a method by name. Messages.Send only queues a call, which the host
 * delivers at the start of its next frame, while SceneObject.SendMessage calls at once. The
 * receivers record what reaches them, and failed deliveries are read back as EngineConsole
 * warnings.
 */
namespace Platform.Tests.Scene;

public class MessagesTests
{
    private class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public bool Updated;

        protected internal override void Update() => Updated = true;

        /// <summary>
        /// The suffix holds the delivery frame and whether Update had already run, so one string
        /// proves both.
        /// </summary>
        private void OnAnswer(string text) => Got.Add(text + "@" + GameTime.FrameCount + (Updated ? "/after-update" : "/before-update"));
    }

    private sealed class DerivedReceiver : Receiver
    {
        public int Pings;
        internal void Ping() => Pings++;
    }

    [Fact]
    public void Messages_sent_from_another_thread_arrive_at_the_start_of_the_next_frame()
    {
        using var host = new HeadlessHost();
        var receiver = new SceneObject("Bridge").AddComponent<Receiver>();
        host.Step();
        // The first step ran Update and set the flag; without this reset the second frame could
        // not show "before-update".
        receiver.Updated = false;
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() => Messages.Send("Bridge", "OnAnswer", "t" + i))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(receiver.Got);
        host.Step();
        Assert.Equal(4, receiver.Got.Count);
        // Thread order is not fixed, so only the shared suffix is compared.
        Assert.All(receiver.Got, g => Assert.EndsWith("@2/before-update", g));
    }

    [Fact]
    public void Missing_objects_and_methods_are_console_warnings_and_inherited_private_receivers_are_found()
    {
        using var host = new HeadlessHost();
        var warnings = new List<string>();
        EngineConsole.LogMessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        var target = new SceneObject("Target");
        // OnAnswer is private in the base class, and reflection on the derived type alone does not
        // return it.
        var receiver = target.AddComponent<DerivedReceiver>();
        Messages.Send("Nobody", "OnAnswer", "x");
        Messages.Send("Target", "NoSuchMethod", "x");
        host.Step();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("Nobody", warnings[0]);
        Assert.Contains("NoSuchMethod", warnings[1]);

        target.SendMessage("OnAnswer", "direct");
        target.SendMessage("Ping");
        target.SendMessage("Ping", "ignored argument");
        Assert.Single(receiver.Got);
        Assert.Equal(2, receiver.Pings);

        // An inactive target gets no call and adds a third warning.
        target.SetActive(false);
        Messages.Send("Target", "Ping", "");
        host.Step();
        Assert.Equal(2, receiver.Pings);
        Assert.Equal(3, warnings.Count);
    }
}
