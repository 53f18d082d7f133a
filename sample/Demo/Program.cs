using Demo;


// The main job: the sample servers on loopback, the sample content built when missing or stale, and
// the client run against them, in a window or, without a display, headless until the game has logged in.
DemoOptions options;
try
{
    options = DemoOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"{e.Message} {DemoOptions.Usage}");
    return 2;
}
return await DemoRun.RunAsync(options);
