/*
 * Runs the phone from the command line: parse the options, optionally ask the backend for the TV's
 * address, start the connection, then either play a script or loop over the keyboard. The main
 * thread does the polling and pressing in both modes, while a background thread only queues keys.
 * The exit code is 0 for help, a quit or a finished script, 1 for a failed look-up or script, and
 * 2 for bad arguments.
 */
using Couchfire.Phone;
using Couchfire.Protocol;

PhoneOptions options;
try
{
    options = PhoneOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"Couchfire.Phone: {e.Message}\n\n{PhoneOptions.Usage}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(PhoneOptions.Usage);
    return 0;
}

var host = options.Host;
if (options.DeviceId is { } deviceId)
{
    // The "!" rests on Parse, which refuses a device id without a backend. Null covers a failed
    // request as well as a reply without an address.
    var found = await TvLookup.FindAsync(options.Backend!, deviceId);
    if (found is null)
    {
        Console.Error.WriteLine($"Couchfire.Phone: the backend does not know a TV with id {deviceId} (has it shown its pairing code?)");
        return 1;
    }
    Console.WriteLine($"Couchfire.Phone: the backend says TV {deviceId} is at {found}");
    // The address found replaces the one from --host, even when both were given.
    host = found;
}

using var phone = new PhoneController(host, options.Port, options.Bind);
var screen = new StatusLine(Console.Out, !Console.IsOutputRedirected);
// Subscribed ahead of Start, so messages raised while connecting are shown too.
phone.Said += screen.Say;
// Ctrl-C: the status line is wiped and the shell's prompt starts on a clean line.
Console.CancelKeyPress += (_, _) => screen.Done();
screen.Say($"Couchfire.Phone: connecting to {host}:{options.Port}");
phone.Start();

// Branches off before the key thread exists, so a script never reads the keyboard.
if (options.Bot is { } script) return RunBot(phone, script, options);

// One reader owns every key; the main loop only takes what it queued.
var keys = new System.Collections.Concurrent.ConcurrentQueue<ConsoleKeyInfo>();
// Console.ReadKey throws when input is redirected, so no reader is started then and the loop below
// only polls and shows the status.
if (!Console.IsInputRedirected)
{
    screen.Say(KeyReader.Help);
    // ReadKey blocks, so it gets its own thread; being a background thread, it does not keep the
    // process alive after the main code returns.
    new Thread(() =>
    {
        while (true) keys.Enqueue(Console.ReadKey(intercept: true));
    }) { IsBackground = true }.Start();
}
var reader = new KeyReader();
while (true)
{
    phone.Poll();
    while (keys.TryDequeue(out var key))
    {
        var command = reader.Feed(key);
        if (!string.IsNullOrEmpty(command.Note)) screen.Say(command.Note);
        switch (command.Action)
        {
            case PhoneAction.Press:
                phone.Press(command.Button);
                if (command.Button != StaticData.CloseBtn) screen.Say($"sent {command.Button}");
                break;
            case PhoneAction.Tap:
                Tap(phone, command.Button);
                break;
            case PhoneAction.Quit:
                screen.Done();
                return 0;
        }
    }
    // An open prompt takes the place of the status. This runs on each pass, about every 5 ms, and
    // relies on Show to skip text that has not changed.
    screen.Show(reader.Prompt ?? StatusLine.Status(phone.PlayerNumber, phone.Screen, phone.LastRoundTripMs));
    Thread.Sleep(5);
}

// Sleeps on the main thread between press and release, so polling and key handling stand still for
// those 150 ms.
static void Tap(PhoneController phone, string button)
{
    phone.Press(button, pointerDown: true);
    Thread.Sleep(150);
    phone.Press(button, pointerDown: false);
}

static int RunBot(PhoneController phone, List<BotStep> script, PhoneOptions options)
{
    // One deadline covers both connecting and receiving a player number; 0 counts as no number
    // yet.
    var deadline = DateTime.UtcNow.AddSeconds(options.TimeoutSeconds);
    while (!phone.Connected || phone.PlayerNumber == 0)
    {
        phone.Poll();
        if (DateTime.UtcNow > deadline)
        {
            Console.Error.WriteLine(phone.Connected ? "Couchfire.Phone: connected but no player number arrived" : "Couchfire.Phone: could not reach the TV");
            return 1;
        }
        Thread.Sleep(5);
    }
    // Waits while still polling, so the connection is served and phone.Screen can change during a
    // script's pauses.
    void Pause(int ms)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            phone.Poll();
            // The clock may pass "until" after the loop's check. The lower clamp turns that
            // negative rest into 0, because Thread.Sleep(-1) would wait forever.
            Thread.Sleep(Math.Clamp((int)(until - DateTime.UtcNow).TotalMilliseconds, 0, 5));
        }
    }
    foreach (var step in script)
    {
        // Comes before waits as well: with the default delay, a 2000 ms wait step takes about 2600
        // ms.
        Pause(options.DelayMs);
        switch (step.Kind)
        {
            case BotStepKind.Wait:
                if (step.Milliseconds > 0)
                {
                    Console.WriteLine($"bot: wait {step.Milliseconds} ms");
                    Pause(step.Milliseconds);
                }
                break;
            case BotStepKind.Screen:
                Console.WriteLine($"bot: until the TV shows {step.Button}");
                // Each screen step gets the full timeout afresh, not what is left from connecting.
                var until = DateTime.UtcNow.AddSeconds(options.TimeoutSeconds);
                while (phone.Screen != step.Button && DateTime.UtcNow < until) Pause(5);
                if (phone.Screen != step.Button)
                {
                    Console.Error.WriteLine($"Couchfire.Phone: the TV did not show {step.Button} within {options.TimeoutSeconds} s (it shows '{phone.Screen}')");
                    return 1;
                }
                break;
            case BotStepKind.Down:
                Console.WriteLine($"bot: {step.Button}+");
                phone.Press(step.Button, pointerDown: true);
                break;
            case BotStepKind.Up:
                Console.WriteLine($"bot: {step.Button}-");
                phone.Press(step.Button, pointerDown: false);
                break;
            case BotStepKind.Hold:
                Console.WriteLine($"bot: hold {step.Button} {step.Milliseconds} ms");
                phone.Press(step.Button, pointerDown: true);
                Pause(step.Milliseconds);
                phone.Press(step.Button, pointerDown: false);
                break;
            default:
                for (var i = 0; i < step.Count; i++)
                {
                    // Gaps fall only between presses: five presses at 150 ms make four gaps, 600
                    // ms.
                    if (i > 0) Pause(options.RepeatGapMs);
                    Console.WriteLine(step.Count > 1 ? $"bot: {step.Button} ({i + 1} of {step.Count})" : $"bot: {step.Button}");
                    // These two need a separate release. With the default gap, two repeats take
                    // 150 held + 150 gap + 150 held = 450 ms.
                    if (step.Button is ProtocolWords.BoostUp or ProtocolWords.BoostDown)
                    {
                        phone.Press(step.Button, pointerDown: true);
                        Pause(150);
                        phone.Press(step.Button, pointerDown: false);
                    }
                    else phone.Press(step.Button);
                }
                break;
        }
    }
    // Polls for one more delay after the last step, before returning disposes the phone.
    Pause(options.DelayMs);
    Console.WriteLine("bot: done");
    return 0;
}
