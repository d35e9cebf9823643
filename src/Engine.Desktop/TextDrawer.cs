using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws interface texts with system fonts, rasterised at the pixel size they cover on screen (so
/// captions are as sharp at every window size and monitor scale as the font allows) and placed on
/// whole pixels. Each font file is loaded once per pixel size with the glyphs of the characters shown
/// so far; a new character reloads that size with it added, and sizes no longer drawn are let go. A text
/// whose size changes is drawn scaled from its last size until the new one's font is made in the background,
/// and a text laid out at a size whose font is not loaded yet (a panel's captions the first time it opens) is
/// laid out and drawn from a loaded size of its font until then: only a font file's first size, or characters
/// no loaded size holds, are made in the frame.
/// A line is split into runs of characters drawn by the same font file (see <see cref="FontLibrary"/>).
/// </summary>
internal sealed class TextDrawer : IDisposable
{
    const float LineSpacing = 1.2f;
    /// <summary>
    /// What every font size starts with: the Latin letters and the marks the game's own captions use beside
    /// them (a dash in an advert's line, a star on the level map): a caption showing one of them for the first
    /// time then finds a size to be drawn from while its own is made.
    /// </summary>
    static readonly int[] basicLatin = Enumerable.Range(32, 95).Concat("×…−·—–±★☆’‘“”•".Select(c => (int)c)).ToArray();

    sealed class Atlas
    {
        public Font Font;
        public readonly HashSet<int> Codepoints = new(basicLatin);
        public bool Loaded;
        public long LastUsed;
    }

    readonly Dictionary<(string file, int size), Atlas> atlases = new(AtlasLimit + 1);
    long uses;

    /// <summary>Font sizes kept loaded at once; resizing the window passes through many, and the least recently drawn go.</summary>
    internal const int AtlasLimit = 48;

    /// <summary>
    /// Framebuffer pixels per window unit: 1 where the window is sized in pixels, 2 on a Mac's Retina
    /// display. Texts are rasterised for the framebuffer's pixels.
    /// </summary>
    public float PixelsPerUnit { get; set; } = 1;

    /// <summary>The whole framebuffer pixel size a text of <paramref name="pixels"/> window units is rasterised at.</summary>
    internal int PixelSize(float pixels) => Math.Clamp((int)MathF.Round(pixels * PixelsPerUnit), 1, 512);

    /// <summary>A position or size in window units, on the framebuffer's whole pixels.</summary>
    float OnWholePixels(float units) => MathF.Round(units * PixelsPerUnit) / PixelsPerUnit;

    /// <summary>The pixel sizes fonts are loaded at now, once per font file and size.</summary>
    internal IReadOnlyList<int> LoadedSizes => atlases.Keys.Select(k => k.size).ToArray();

    /// <summary>Set by <see cref="FontFor"/> when a run was laid out from another size than its own.</summary>
    bool laidFromAnotherSize;

    /// <summary>
    /// The font a run of <paramref name="codepoints"/> is laid out and drawn with at <paramref name="pixels"/>, and
    /// the pixel size it was made at (<paramref name="size"/>): the run's own size when that is loaded with its
    /// characters; else the nearest loaded size that holds them, while the run's own is made in the background
    /// (<see cref="LayoutOf"/> asks for it); else, for a font file's first size, the font loaded now.
    /// </summary>
    Font FontFor(string file, float pixels, ReadOnlySpan<int> codepoints, out int size)
    {
        size = PixelSize(pixels);
        if (file == null) return Raylib.GetFontDefault();
        var key = (file, size);
        if (atlases.TryGetValue(key, out var ready) && ready.Loaded && Holds(ready, codepoints))
        {
            ready.LastUsed = ++uses;
            return ready.Font;
        }
        if (NearestHolding(file, size, codepoints) is { } near)
        {
            laidFromAnotherSize = true;
            near.atlas.LastUsed = ++uses;
            size = near.size;
            return near.atlas.Font;
        }
        if (!atlases.TryGetValue(key, out var atlas))
        {
            if (atlases.Count >= AtlasLimit) DropLeastRecentlyUsed();
            atlases[key] = atlas = new Atlas();
        }
        atlas.LastUsed = ++uses;
        var missing = false;
        foreach (var codepoint in codepoints)
            if (atlas.Codepoints.Add(codepoint)) missing = true;
        if (!atlas.Loaded || missing)
        {
            if (atlas.Loaded) Unload(atlas.Font);
            var all = atlas.Codepoints.ToArray();
            atlas.Font = GlyphAtlas.Load(file, key.Item2, all);
            atlas.Loaded = true;
            if (atlas.Font.Texture.Id == 0)
            {
                Log.Error($"font {file} could not be loaded; using the built-in font");
                atlas.Font = Raylib.GetFontDefault();
            }
            else Raylib.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
        }
        return atlas.Font;
    }

    /// <summary>The loaded size of <paramref name="file"/> nearest <paramref name="size"/> (a larger one first) holding every codepoint.</summary>
    (Atlas atlas, int size)? NearestHolding(string file, int size, ReadOnlySpan<int> codepoints)
    {
        (Atlas atlas, int size)? best = null;
        foreach (var (key, atlas) in atlases)
        {
            if (!atlas.Loaded || key.file != file || !Holds(atlas, codepoints)) continue;
            if (best is not { } b || Nearer(key.size, b.size, size)) best = (atlas, key.size);
        }
        return best;

        static bool Nearer(int candidate, int current, int wanted)
        {
            var (dc, dk) = (Math.Abs(candidate - wanted), Math.Abs(current - wanted));
            return dc < dk || dc == dk && candidate > current;
        }
    }

    static bool Holds(Atlas atlas, ReadOnlySpan<int> codepoints)
    {
        foreach (var codepoint in codepoints)
            if (!atlas.Codepoints.Contains(codepoint)) return false;
        return true;
    }

    /// <summary>Lets go of the font size drawn longest ago; texts laid out with it are laid out again when next drawn.</summary>
    void DropLeastRecentlyUsed()
    {
        // By a loop: a font size made in the background joins in a frame that must make no garbage.
        (string, int) oldestKey = default;
        Atlas oldest = null;
        foreach (var (key, atlas) in atlases)
            if (oldest == null || atlas.LastUsed < oldest.LastUsed) (oldestKey, oldest) = (key, atlas);
        if (oldest == null) return;
        if (oldest.Loaded) Unload(oldest.Font);
        atlases.Remove(oldestKey);
        foreach (var layout in layouts.Values) layout.Valid = false;
    }

    // ---- font sizes made in the background ----

    /// <summary>
    /// A font size made on the thread pool for a text whose size changed (a pulse holding at its turning
    /// point, a caption popping in): the text is drawn scaled from the size it was laid out at until the
    /// frame that finds the new size made puts it on the graphics card. Kept and sent again, so that asking
    /// for a size makes no garbage on the window's thread.
    /// </summary>
    sealed class FontJob : IThreadPoolWorkItem
    {
        public string File;
        public int Size;
        public int[] Codepoints = new int[256];
        public int Count;
        public Atlas Made;
        public GlyphAtlas.Rasterised Result;
        /// <summary>Sent and not yet taken up; made (read once <see cref="Busy"/>).</summary>
        volatile bool busy, done;

        public bool Busy => busy;
        public bool Done => done;

        public void Add(int codepoint)
        {
            if (Count == Codepoints.Length) Array.Resize(ref Codepoints, Count * 2);
            Codepoints[Count++] = codepoint;
        }

        public void Send()
        {
            (busy, done) = (true, false);
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            try
            {
                var atlas = new Atlas();
                for (var i = 0; i < Count; i++) atlas.Codepoints.Add(Codepoints[i]);
                Result = GlyphAtlas.Rasterise(File, Size, atlas.Codepoints.ToArray());
                Made = atlas;
            }
            catch (Exception e) { Log.Error($"font {File} could not be drawn at {Size} pixels: {e.Message}"); }
            finally { done = true; }
        }

        public void Release() => (Made, Result, busy) = (null, default, false);
    }

    readonly FontJob[] jobs = [new(), new(), new(), new()];
    /// <summary>Font sizes taken up from the background so far: a layout made from another size is made again when this moves.</summary>
    int fontsTaken;

    /// <summary>Font sizes being made in the background now (for tests).</summary>
    internal int FontsBeingMade => jobs.Count(j => j.Busy);

    /// <summary>Puts the font sizes made in the background since the last look on the graphics card.</summary>
    void TakeMadeFonts()
    {
        foreach (var job in jobs)
        {
            if (!job.Busy || !job.Done) continue;
            var (key, atlas) = ((job.File, job.Size), job.Made);
            var font = GlyphAtlas.Upload(job.Result);
            job.Release();
            // A file that cannot be loaded is left to the loading in the frame, which reports it.
            if (atlas == null || font.Texture.Id == 0) continue;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            (atlas.Font, atlas.Loaded, atlas.LastUsed) = (font, true, ++uses);
            if (atlases.TryGetValue(key, out var old)) { if (old.Loaded) Unload(old.Font); }
            else if (atlases.Count >= AtlasLimit) DropLeastRecentlyUsed();
            atlases[key] = atlas;
            fontsTaken++;
        }
    }

    /// <summary>
    /// Whether the fonts of every run of <paramref name="layout"/> are loaded at <paramref name="pixels"/> with
    /// its characters; those that are not are asked for in the background.
    /// </summary>
    bool FontsReady(Layout layout, float pixels)
    {
        TakeMadeFonts();
        var size = PixelSize(pixels);
        var ready = true;
        for (var l = 0; l < layout.LineCount; l++)
        {
            var line = layout.Lines[l];
            for (var r = 0; r < line.RunCount; r++)
            {
                var file = line.RunFiles[r];
                if (file == null || (atlases.TryGetValue((file, size), out var atlas) && atlas.Loaded && Holds(atlas, line, r))) continue;
                ready = false;
                Ask(file, size, layout);
            }
        }
        return ready;
    }

    static bool Holds(Atlas atlas, LaidLine line, int run) =>
        Holds(atlas, line.Codepoints.AsSpan(line.RunStart(run), line.RunEnds[run] - line.RunStart(run)));

    bool facesAsked;

    /// <summary>
    /// The fallback face's regular and bold at a caption's size, made in the background from the first text
    /// drawn on: a face's first text (a banner in the regular face, after a game whose captions were all bold)
    /// is then drawn from it while its own size is made, rather than loading the font in its frame.
    /// </summary>
    void AskForFaces()
    {
        facesAsked = true;
        var fallback = FontLibrary.Current.Fallback;
        if (!fallback.IsAvailable) return;
        foreach (var file in new[] { fallback.FileFor(bold: false), fallback.FileFor(bold: true) })
        {
            var size = PixelSize(FacesSize);
            if (atlases.ContainsKey((file, size))) continue;
            foreach (var job in jobs)
            {
                if (job.Busy) continue;
                (job.File, job.Size, job.Count) = (file, size, 0);
                job.Send();
                break;
            }
        }
    }

    /// <summary>The size, in window units, the faces are made at ahead.</summary>
    const float FacesSize = 24;

    /// <summary>Asks for a font file at a pixel size with the characters it holds already and those of the layout's runs in it.</summary>
    void Ask(string file, int size, Layout layout)
    {
        FontJob free = null;
        foreach (var job in jobs)
        {
            if (job.Busy && job.File == file && job.Size == size) return;
            if (!job.Busy) free ??= job;
        }
        // Every job busy: asked again in a later frame.
        if (free == null) return;
        (free.File, free.Size, free.Count) = (file, size, 0);
        if (atlases.TryGetValue((file, size), out var atlas))
            foreach (var codepoint in atlas.Codepoints) free.Add(codepoint);
        for (var l = 0; l < layout.LineCount; l++)
        {
            var line = layout.Lines[l];
            for (var r = 0; r < line.RunCount; r++)
                if (line.RunFiles[r] == file)
                    for (var i = line.RunStart(r); i < line.RunEnds[r]; i++) free.Add(line.Codepoints[i]);
        }
        free.Send();
    }

    static void Unload(Font font)
    {
        if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }

    /// <summary>
    /// A line ready to draw: its characters' codepoints and where each one starts, in runs drawn by one
    /// font file each. Kept and filled again when its text changes: laying a text out makes no garbage.
    /// </summary>
    sealed class LaidLine
    {
        public float Width;
        public int Count;
        // Room for a caption's line: a longer one grows them.
        public int[] Codepoints = new int[40];
        public float[] Offsets = new float[40];
        public int RunCount;
        public string[] RunFiles = new string[2];
        /// <summary>Where each run ends among the codepoints (the next one starts there).</summary>
        public int[] RunEnds = new int[2];
        /// <summary>The pixel size of the font each run was laid out with (another than the line's while its own is made).</summary>
        public int[] RunSizes = new int[2];

        public void Clear() => (Width, Count, RunCount) = (0, 0, 0);

        public void Add(int codepoint)
        {
            if (Count == Codepoints.Length)
            {
                Array.Resize(ref Codepoints, Count * 2);
                Array.Resize(ref Offsets, Count * 2);
            }
            Codepoints[Count++] = codepoint;
        }

        public void EndRun(string file)
        {
            if (RunCount == RunFiles.Length)
            {
                Array.Resize(ref RunFiles, RunCount * 2);
                Array.Resize(ref RunEnds, RunCount * 2);
                Array.Resize(ref RunSizes, RunCount * 2);
            }
            RunFiles[RunCount] = file;
            RunEnds[RunCount++] = Count;
        }

        public int RunStart(int run) => run == 0 ? 0 : RunEnds[run - 1];
    }

    /// <summary>How far the pen moves after a character. Combining marks (Thai vowels and tone marks, Arabic vowel signs) do not move it: their glyphs sit over the letter before them.</summary>
    static float Advance(Font font, int codepoint, float pixels)
    {
        if (Rune.GetUnicodeCategory(new Rune(codepoint)) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark) return 0;
        var glyph = Raylib.GetGlyphInfo(font, codepoint);
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
        return advance * pixels / font.BaseSize;
    }

    /// <summary>
    /// Lays one line out into <paramref name="into"/>: split into runs of characters drawn by the same font
    /// file (a character no installed font holds is left out rather than drawn as an empty box), each
    /// character placed after the one before.
    /// </summary>
    void Lay(ReadOnlySpan<char> line, float pixels, bool bold, LaidLine into)
    {
        into.Clear();
        var library = FontLibrary.Current;
        string currentFile = null;
        foreach (var rune in line.EnumerateRunes())
        {
            if (!library.Covers(rune.Value) && library.Faces.Count > 0) continue;
            var file = library.FileFor(rune.Value, bold);
            if (into.Count > 0 && file != currentFile) into.EndRun(currentFile);
            currentFile = file;
            into.Add(rune.Value);
        }
        if (into.Count > 0) into.EndRun(currentFile);
        var x = 0f;
        for (var r = 0; r < into.RunCount; r++)
        {
            var start = into.RunStart(r);
            var font = FontFor(into.RunFiles[r], pixels, into.Codepoints.AsSpan(start, into.RunEnds[r] - start), out into.RunSizes[r]);
            for (var i = start; i < into.RunEnds[r]; i++)
            {
                into.Offsets[i] = x;
                x += Advance(font, into.Codepoints[i], pixels);
            }
        }
        into.Width = x;
    }

    /// <summary>A line laid out only to be measured while a text is broken into lines.</summary>
    readonly LaidLine measuring = new();

    float Measure(ReadOnlySpan<char> line, float pixels, bool bold)
    {
        Lay(line, pixels, bold, measuring);
        return measuring.Width;
    }

    /// <summary>The fonts of a line's runs, looked up once for all the passes of an outlined line.</summary>
    Font[] runFonts = new Font[4];

    void FontsOf(LaidLine line)
    {
        if (runFonts.Length < line.RunCount) runFonts = new Font[line.RunCount];
        for (var r = 0; r < line.RunCount; r++)
        {
            // The glyphs were loaded when the line was laid out; the atlas may since have grown.
            var file = line.RunFiles[r];
            runFonts[r] = file != null && atlases.TryGetValue((file, line.RunSizes[r]), out var atlas) && atlas.Loaded ? atlas.Font : Raylib.GetFontDefault();
        }
    }

    /// <summary>Draws a line whose run fonts <see cref="FontsOf"/> has just looked up, its glyphs <paramref name="k"/> times their laid-out places apart.</summary>
    void DrawLine(LaidLine line, Vector2 topLeft, float pixels, RlColor color, float k = 1)
    {
        for (var r = 0; r < line.RunCount; r++)
        {
            var font = runFonts[r];
            for (var i = line.RunStart(r); i < line.RunEnds[r]; i++)
                Raylib.DrawTextCodepoint(font, line.Codepoints[i], new Vector2(topLeft.X + line.Offsets[i] * k, topLeft.Y), pixels, color);
        }
    }

    /// <summary>A text's lines as last laid out, and what they were laid out for.</summary>
    sealed class Layout
    {
        public bool Valid;
        /// <summary>Laid out from another size than its own while its own is made: laid out again once a size is taken up.</summary>
        public bool FromAnotherSize;
        public int FontsSeen;
        public int Version;
        public bool Visual, Bold;
        public float Pixels, BoxWidth;
        /// <summary>Changes at every laying out: a caption's picture shows the lines of one stamp.</summary>
        public long Stamp;
        public int LineCount;
        public LaidLine[] Lines = [new LaidLine()];

        public void Clear() => (Valid, FromAnotherSize, LineCount) = (false, false, 0);

        public LaidLine NextLine()
        {
            if (LineCount == Lines.Length) Array.Resize(ref Lines, LineCount * 2);
            return Lines[LineCount++] ??= new LaidLine();
        }
    }

    // Texts change rarely and are drawn every frame: each keeps its lines until it changes.
    readonly Dictionary<Text, Layout> layouts = new(TextsKept, ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Texts whose drawing state is made with the drawer: the game's screens and panels hold fewer, so that a
    /// text drawn for the first time (a panel's captions the first time it opens) makes nothing. A gone text's
    /// state serves a later one.
    /// </summary>
    const int TextsKept = 256, CaptionsKept = 128;
    readonly Stack<Layout> spareLayouts = MadeAhead<Layout>(TextsKept);
    readonly Stack<Caption> spareCaptions = MadeAhead<Caption>(CaptionsKept);

    static Stack<T> MadeAhead<T>(int count) where T : new()
    {
        var made = new Stack<T>(count * 2);
        for (var i = 0; i < count; i++) made.Push(new T());
        return made;
    }
    long stamps;

    Layout LayoutOf(Text text, float pixels, float boxWidth)
    {
        if (!layouts.TryGetValue(text, out var layout)) layouts[text] = layout = spareLayouts.TryPop(out var spare) ? spare : new Layout();
        if (layout.FromAnotherSize && layout.FontsSeen != fontsTaken) layout.Valid = false;
        if (layout.Valid && layout.Version == text.Version && layout.Visual == text.VisualOrder && layout.Pixels == pixels
            && layout.Bold == text.Bold && layout.BoxWidth == boxWidth)
            return layout;
        (layout.Valid, layout.Version, layout.Visual, layout.Pixels, layout.Bold, layout.BoxWidth, layout.Stamp) =
            (true, text.Version, text.VisualOrder, pixels, text.Bold, boxWidth, ++stamps);
        layout.LineCount = 0;
        // Arabic letters joined, right-to-left runs in drawing order: such a text is read as a string.
        var chars = text.Chars;
        var visual = text.VisualOrder || TextShaping.HasRightToLeft(chars) ? TextShaping.ToVisual(text.Value, text.VisualOrder).AsSpan() : chars;
        laidFromAnotherSize = false;
        Wrap(visual, pixels, text.Bold, boxWidth, layout);
        (layout.FromAnotherSize, layout.FontsSeen) = (laidFromAnotherSize, fontsTaken);
        // Its own size asked for in the background.
        if (laidFromAnotherSize) FontsReady(layout, pixels);
        return layout;
    }

    /// <summary>Breaks a text into lines at its line breaks and wherever a line would be wider than the box, and lays each out.</summary>
    void Wrap(ReadOnlySpan<char> value, float pixels, bool bold, float maxWidth, Layout into)
    {
        while (true)
        {
            var end = value.IndexOf('\n');
            var paragraph = end < 0 ? value : value[..end];
            // A line break of two characters is one.
            if (end >= 0 && paragraph.Length > 0 && paragraph[^1] == '\r') paragraph = paragraph[..^1];
            WrapParagraph(paragraph, pixels, bold, maxWidth, into);
            if (end < 0) return;
            value = value[(end + 1)..];
        }
    }

    void WrapParagraph(ReadOnlySpan<char> paragraph, float pixels, bool bold, float maxWidth, Layout into)
    {
        if (maxWidth <= 0 || Measure(paragraph, pixels, bold) <= maxWidth)
        {
            Lay(paragraph, pixels, bold, into.NextLine());
            return;
        }
        // The line so far is paragraph[lineStart..lineEnd]; it grows a word at a time (each word with its trailing space).
        int lineStart = 0, lineEnd = 0, wordStart = 0;
        while (wordStart < paragraph.Length)
        {
            var wordEnd = NextWordEnd(paragraph, wordStart);
            if (lineEnd == lineStart || Measure(paragraph[lineStart..wordEnd].TrimEnd(), pixels, bold) <= maxWidth) lineEnd = wordEnd;
            else
            {
                Lay(paragraph[lineStart..lineEnd].TrimEnd(), pixels, bold, into.NextLine());
                var word = paragraph[wordStart..wordEnd];
                lineStart = wordStart + (word.Length - word.TrimStart().Length);
                lineEnd = wordEnd;
            }
            wordStart = wordEnd;
        }
        if (lineEnd > lineStart) Lay(paragraph[lineStart..lineEnd].TrimEnd(), pixels, bold, into.NextLine());
    }

    /// <summary>Where the word from <paramref name="start"/> ends, with its trailing space; scripts written without spaces break between any two characters.</summary>
    static int NextWordEnd(ReadOnlySpan<char> text, int start)
    {
        var at = start;
        while (at < text.Length)
        {
            Rune.DecodeFromUtf16(text[at..], out var rune, out var used);
            var wide = rune.Value >= 0x2E80 && rune.Value <= 0xFFEF;
            if (wide && at > start) return at;
            at += used;
            if (Rune.IsWhiteSpace(rune) || wide) return at;
        }
        return at;
    }

    /// <summary>Draws a text element inside its box (raylib pixels, y down), aligned and vertically centred.</summary>
    public void Draw(Text text, Rectangle box, float scale, float alpha)
    {
        if (++drawsSinceSweep >= 2000) SweepCaptions();
        if (!facesAsked) AskForFaces();
        TakeMadeFonts();
        if (text.Length == 0) return;
        if (text.FontSize * scale < 1) return;
        // Glyphs drawn at the size they were rasterised at, from whole pixels, are copied and not resampled.
        var pixels = PixelSize(text.FontSize * scale) / PixelsPerUnit;
        // An outlined caption whose size is changing (a panel growing into view) shows its picture scaled
        // until the size holds: it is neither laid out nor drawn afresh in every frame of the change.
        if (text.Outline ? ShownScaled(text, box, pixels, alpha) : DrawnFromLastLayout(text, box, pixels, alpha)) return;
        var layout = LayoutOf(text, pixels, box.Width);
        var lineHeight = pixels * LineSpacing;
        var top = box.Y + (box.Height - lineHeight * layout.LineCount) / 2 + (lineHeight - pixels) / 2;
        var o = MathF.Max(1 / PixelsPerUnit, OnWholePixels(text.OutlineWidth * scale));
        if (text.Outline)
        {
            DrawCaption(text, layout, box, pixels, lineHeight, top, o, alpha);
            return;
        }
        top = OnWholePixels(top);
        var color = Convert.ToRl(text.Color, alpha);
        for (var l = 0; l < layout.LineCount; l++)
        {
            var line = layout.Lines[l];
            var at = new Vector2(OnWholePixels(LineX(text.Align, box.X, box.Width, line.Width)), OnWholePixels(top));
            FontsOf(line);
            DrawLine(line, at, pixels, color);
            top += lineHeight;
        }
        settled[text] = new Settled(text.Version, pixels, box.Width, 0, pixels);
    }

    /// <summary>A plain text's last layout: its version and size, and the size asked for since if it differs (and for how many frames).</summary>
    readonly record struct Settled(int Version, float Pixels, float BoxWidth, int AskedFrames, float Asked);

    readonly Dictionary<Text, Settled> settled = new(TextsKept, ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A plain text whose size is changing draws its last layout's glyphs at the new size until the size
    /// holds, rather than being laid out again in every frame of the change. A text that changes meanwhile
    /// (a pulsing counter counting down) is laid out again at the size its glyphs are drawn from: every size
    /// of the change would otherwise load its font anew.
    /// </summary>
    bool DrawnFromLastLayout(Text text, Rectangle box, float pixels, float alpha)
    {
        if (!settled.TryGetValue(text, out var last) || last.Pixels == pixels || last.BoxWidth <= 0) return false;
        var frames = last.Asked == pixels ? last.AskedFrames + 1 : 1;
        var layout = LayoutOf(text, last.Pixels, last.BoxWidth);
        // Once the size holds and its fonts are loaded (made in the background meanwhile), it is laid out at it.
        if (frames > SteadyFrames && FontsReady(layout, pixels))
        {
            settled[text] = last with { AskedFrames = frames, Asked = pixels };
            return false;
        }
        settled[text] = last with { Version = text.Version, AskedFrames = frames, Asked = pixels };
        var k = pixels / last.Pixels;
        var lineHeight = pixels * LineSpacing;
        var top = box.Y + (box.Height - lineHeight * layout.LineCount) / 2 + (lineHeight - pixels) / 2;
        var color = Convert.ToRl(text.Color, alpha);
        for (var l = 0; l < layout.LineCount; l++)
        {
            var line = layout.Lines[l];
            var x = LineX(text.Align, box.X, box.Width, line.Width * k);
            FontsOf(line);
            DrawLine(line, new Vector2(x, top), pixels, color, k);
            top += lineHeight;
        }
        return true;
    }

    static float LineX(TextAlign align, float boxX, float boxWidth, float width) => align switch
    {
        TextAlign.Left => boxX,
        TextAlign.Right => boxX + boxWidth - width,
        _ => boxX + (boxWidth - width) / 2,
    };

    // ---- outlined captions: drawn once into a picture with their outline, then one quad a frame ----

    sealed class Caption
    {
        public Texture2D Picture;
        public bool Bold, Visual;
        /// <summary>The size asked for in the last frames while it differs from the picture's, and for how many frames.</summary>
        public float AskedPixels;
        public int AskedFrames;
        public int LineCount;
        /// <summary>The version of the text and the stamp of the layout the picture shows.</summary>
        public int Version;
        public long Stamp;
        public float Pixels, BoxWidth, Outline, PixelsPerUnit;
        public TextAlign Align;
        public RlColor Fill, Edge;
        /// <summary>Where the picture's top left lies from the left of the box and the top of the first line, in window units.</summary>
        public Vector2 Offset;
        public bool InUse;

        /// <summary>As made, for another text (its picture let go already).</summary>
        public Caption Cleared()
        {
            (Picture, AskedPixels, AskedFrames, LineCount, Version, Stamp, InUse) = (default, 0, 0, 0, 0, 0, false);
            return this;
        }
    }

    readonly Dictionary<Text, Caption> captions = new(TextsKept, ReferenceEqualityComparer.Instance);
    readonly List<Text> goneCaptions = new(64);
    int drawsSinceSweep;

    /// <summary>Outlined captions held as pictures now (for tests: one per caption shown).</summary>
    internal int CaptionPictures => captions.Values.Count(c => c.Picture.Id != 0);
    /// <summary>Times an outlined caption was drawn into its picture.</summary>
    internal int CaptionsDrawn { get; private set; }

    void DrawCaption(Text text, Layout layout, Rectangle box, float pixels, float lineHeight, float top, float o, float alpha)
    {
        // Drawn opaque, its fading applied to the whole picture: a caption that fades is not drawn again.
        var fill = Convert.ToRl(text.Color, 1);
        var edge = Convert.ToRl(text.OutlineColor, text.OutlineColor.A);
        if (!captions.TryGetValue(text, out var caption)) captions[text] = caption = spareCaptions.TryPop(out var spare) ? spare : new Caption();
        if (caption.Picture.Id == 0 || caption.Stamp != layout.Stamp || caption.Pixels != pixels || caption.BoxWidth != box.Width
            || caption.Outline != o || caption.Align != text.Align || caption.PixelsPerUnit != PixelsPerUnit
            || !Same(caption.Fill, fill) || !Same(caption.Edge, edge))
        {
            Rasterise(caption, text.Align, layout, box.Width, pixels, lineHeight, o, fill, edge);
            (caption.Version, caption.Bold, caption.Visual, caption.LineCount) = (text.Version, text.Bold, text.VisualOrder, layout.LineCount);
        }
        caption.InUse = true;
        var at = new Vector2(OnWholePixels(box.X + caption.Offset.X), OnWholePixels(top + caption.Offset.Y));
        var size = new Vector2(caption.Picture.Width, caption.Picture.Height) / PixelsPerUnit;
        Raylib.DrawTexturePro(caption.Picture, new Rectangle(0, 0, caption.Picture.Width, caption.Picture.Height),
            new Rectangle(at.X, at.Y, size.X, size.Y), Vector2.Zero, 0, new RlColor((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)MathF.Round(alpha * 255), 0, 255)));
    }

    /// <summary>Frames a changed size must hold before the caption is drawn afresh at it.</summary>
    const int SteadyFrames = 3;

    bool ShownScaled(Text text, Rectangle box, float pixels, float alpha)
    {
        if (!captions.TryGetValue(text, out var caption) || caption.Picture.Id == 0 || caption.Pixels == pixels || caption.BoxWidth <= 0
            || caption.Bold != text.Bold || caption.Visual != text.VisualOrder || caption.PixelsPerUnit != PixelsPerUnit)
            return false;
        if (caption.AskedPixels != pixels) (caption.AskedPixels, caption.AskedFrames) = (pixels, 0);
        // Once the size holds and its fonts are loaded (made in the background meanwhile), it is drawn afresh at it.
        if (++caption.AskedFrames > SteadyFrames && (!layouts.TryGetValue(text, out var shown) || FontsReady(shown, pixels))) return false;
        if (caption.Version != text.Version)
        {
            // Changed while its size is changing (a pulsing counter counting down): drawn again at the size of
            // its picture, whose font is loaded, rather than at each size of the change.
            var layout = LayoutOf(text, caption.Pixels, caption.BoxWidth);
            Rasterise(caption, text.Align, layout, caption.BoxWidth, caption.Pixels, caption.Pixels * LineSpacing, caption.Outline,
                Convert.ToRl(text.Color, 1), Convert.ToRl(text.OutlineColor, text.OutlineColor.A));
            (caption.Version, caption.LineCount) = (text.Version, layout.LineCount);
        }
        var k = pixels / caption.Pixels;
        var lineHeight = pixels * LineSpacing;
        var top = box.Y + (box.Height - lineHeight * caption.LineCount) / 2 + (lineHeight - pixels) / 2;
        var at = new Vector2(box.X + caption.Offset.X * box.Width / caption.BoxWidth, top + caption.Offset.Y * k);
        var size = new Vector2(caption.Picture.Width, caption.Picture.Height) * (k / PixelsPerUnit);
        Raylib.DrawTexturePro(caption.Picture, new Rectangle(0, 0, caption.Picture.Width, caption.Picture.Height),
            new Rectangle(at.X, at.Y, size.X, size.Y), Vector2.Zero, 0, new RlColor((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)MathF.Round(alpha * 255), 0, 255)));
        caption.InUse = true;
        return true;
    }

    static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>Draws the caption's lines, outline first (its eight neighbours), into a picture of framebuffer pixels as tight as its glyphs.</summary>
    unsafe void Rasterise(Caption caption, TextAlign align, Layout layout, float boxWidth, float pixels, float lineHeight, float o, RlColor fill, RlColor edge)
    {
        if (caption.Picture.Id != 0) Raylib.UnloadTexture(caption.Picture);
        CaptionsDrawn++;
        var ppu = PixelsPerUnit;
        // Each line's left edge from the box's left, on whole pixels, and the block's extent.
        var left = float.MaxValue;
        var right = float.MinValue;
        for (var l = 0; l < layout.LineCount; l++)
        {
            var line = layout.Lines[l];
            var x = MathF.Round(LineX(align, 0, boxWidth, line.Width) * ppu) / ppu;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + line.Width);
        }
        var margin = MathF.Ceiling(o * ppu) + 1;
        var width = Math.Clamp((int)MathF.Ceiling((right - left) * ppu + 2 * margin), 1, 4096);
        var height = Math.Clamp((int)MathF.Ceiling((lineHeight * (layout.LineCount - 1) + pixels * 1.5f) * ppu + 2 * margin), 1, 4096);
        var image = Raylib.GenImageColor(width, height, new RlColor((byte)0, (byte)0, (byte)0, (byte)0));
        // The glyph pictures' outline colour, then the fill over it.
        for (var pass = 0; pass < 9; pass++)
        {
            var (dx, dy) = pass < 8 ? Neighbour(pass) : (0, 0);
            var tint = pass < 8 ? edge : fill;
            for (var l = 0; l < layout.LineCount; l++)
            {
                var line = layout.Lines[l];
                FontsOf(line);
                var lineLeft = MathF.Round(LineX(align, 0, boxWidth, line.Width) * ppu) - left * ppu + margin;
                var lineTop = MathF.Round(l * lineHeight * ppu) + margin;
                for (var r = 0; r < line.RunCount; r++)
                {
                    var font = runFonts[r];
                    var factor = pixels * ppu / font.BaseSize;
                    for (var i = line.RunStart(r); i < line.RunEnds[r]; i++)
                    {
                        var index = Raylib.GetGlyphIndex(font, line.Codepoints[i]);
                        var glyph = font.Glyphs[index];
                        if (glyph.Image.Width <= 0 || glyph.Image.Height <= 0 || glyph.Image.Data == null) continue;
                        var dest = new Rectangle(
                            lineLeft + MathF.Round(line.Offsets[i] * ppu) + glyph.OffsetX * factor + dx * o * ppu,
                            lineTop + glyph.OffsetY * factor + dy * o * ppu,
                            glyph.Image.Width * factor, glyph.Image.Height * factor);
                        // A glyph of another size (laid out from it while the caption's own is made) is resampled by
                        // raylib, which needs whole pixels inside the picture: it reads out of bounds otherwise.
                        if (font.BaseSize != MathF.Round(pixels * ppu) && !Resampled(ref dest, width, height)) continue;
                        Raylib.ImageDraw(&image, glyph.Image, new Rectangle(0, 0, glyph.Image.Width, glyph.Image.Height), dest, tint);
                    }
                }
            }
        }
        caption.Picture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(caption.Picture, TextureFilter.Bilinear);
        caption.Stamp = layout.Stamp;
        caption.Pixels = pixels;
        caption.BoxWidth = boxWidth;
        caption.Outline = o;
        caption.Align = align;
        caption.PixelsPerUnit = ppu;
        caption.Fill = fill;
        caption.Edge = edge;
        caption.Offset = new Vector2(left - margin / ppu, -margin / ppu);
    }

    /// <summary>The rectangle on whole pixels, at least one wide and high; false when it does not lie wholly inside a picture of this size.</summary>
    static bool Resampled(ref Rectangle dest, int width, int height)
    {
        dest = new Rectangle(MathF.Round(dest.X), MathF.Round(dest.Y), MathF.Max(1, MathF.Round(dest.Width)), MathF.Max(1, MathF.Round(dest.Height)));
        return dest.X >= 0 && dest.Y >= 0 && dest.X + dest.Width <= width && dest.Y + dest.Height <= height;
    }

    static (int dx, int dy) Neighbour(int pass) => pass switch
    {
        0 => (-1, -1), 1 => (-1, 0), 2 => (-1, 1), 3 => (0, -1),
        4 => (0, 1), 5 => (1, -1), 6 => (1, 0), _ => (1, 1),
    };

    /// <summary>Lets go of the pictures of captions not drawn since the last sweep, and of gone texts' entries.</summary>
    void SweepCaptions()
    {
        drawsSinceSweep = 0;
        goneCaptions.Clear();
        foreach (var (text, caption) in captions)
        {
            if (caption.InUse && !text.IsDestroyed) { caption.InUse = false; continue; }
            if (caption.Picture.Id != 0) Raylib.UnloadTexture(caption.Picture);
            caption.Picture = default;
            // A caption hidden for a while (a notice) keeps its entry, so showing it again makes no garbage.
            if (text.IsDestroyed) goneCaptions.Add(text);
        }
        foreach (var text in goneCaptions)
        {
            if (captions.Remove(text, out var gone)) spareCaptions.Push(gone.Cleared());
        }
        goneCaptions.Clear();
        foreach (var text in settled.Keys)
            if (text.IsDestroyed) goneCaptions.Add(text);
        foreach (var text in goneCaptions) settled.Remove(text);
        goneCaptions.Clear();
        foreach (var text in layouts.Keys)
            if (text.IsDestroyed) goneCaptions.Add(text);
        foreach (var text in goneCaptions)
        {
            if (!layouts.Remove(text, out var gone)) continue;
            gone.Clear();
            spareLayouts.Push(gone);
        }
    }

    public void Dispose()
    {
        // A font size still being made is let go once made.
        foreach (var job in jobs)
        {
            if (!job.Busy) continue;
            SpinWait.SpinUntil(() => job.Done);
            GlyphAtlas.Free(job.Result);
            job.Release();
        }
        foreach (var caption in captions.Values)
            if (caption.Picture.Id != 0) Raylib.UnloadTexture(caption.Picture);
        captions.Clear();
        settled.Clear();
        layouts.Clear();
        foreach (var atlas in atlases.Values)
            if (atlas.Loaded) Unload(atlas.Font);
        atlases.Clear();
    }
}
