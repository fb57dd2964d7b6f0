namespace Updraft.Game.Content.Art;

/// <summary>
/// The sprites the title's first frame cannot do without and that take long to draw (the backdrop alone takes about a
/// sixth of a second), drawn ahead on a worker thread while the window opens. The catalogue keeps each drawing, so the
/// title finds them ready; one not finished yet is waited for, never drawn twice.
/// </summary>
public static class FirstFrameArt
{
    /// <summary>The title's slow sprites, slowest first.</summary>
    public static IReadOnlyList<string> TitleSprites { get; } = ["menu_backdrop", "button_normal"];

    /// <summary>
    /// Starts drawing every sprite and clip of the catalogue on the thread pool, as many at once as there are cores; returns
    /// at once. For a run of many matches (the simulator), whose first match would otherwise draw them one by one on its
    /// own thread: about a second of drawing, spread over the machine.
    /// </summary>
    public static Task DrawEverythingAhead(ArtCatalogue? catalogue = null)
    {
        var art = catalogue ?? ArtCatalogue.Shared;
        // Clips first: a character's clips are drawn together and take longest, so they start before the single sprites.
        var work = new List<Action>();
        foreach (var state in art.ClipNames)
            work.Add(() => art.Clip(state));
        foreach (var name in art.SpriteNames)
            work.Add(() => art.Find(name));
        return Task.Run(() => Parallel.ForEach(work, static draw => draw()));
    }

    /// <summary>Starts drawing <see cref="TitleSprites"/> on a worker thread of its own; returns at once.</summary>
    public static Task DrawAhead(ArtCatalogue? catalogue = null)
    {
        return Task.Factory.StartNew(
            () =>
            {
                // The shared catalogue is made here too: listing every piece of art takes the caller's thread some milliseconds.
                var art = catalogue ?? ArtCatalogue.Shared;
                foreach (var name in TitleSprites)
                    art.Find(name);
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }
}
