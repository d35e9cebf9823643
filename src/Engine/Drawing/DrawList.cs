using System.Numerics;

namespace Engine;

/// <summary>
/// What one frame draws, built by the engine after the frame's steps: the window is cleared to
/// <see cref="ClearColor"/>, then everything inside <see cref="Clip"/> (the camera's viewport) is drawn in
/// the order of <see cref="Commands"/>: the world by sorting order, then the interface canvas by canvas.
/// A backend only executes it; headless tests can read what a frame draws.
/// </summary>
public sealed class DrawList
{
    DrawCommand[] commands = new DrawCommand[256];
    Vector2[] points = new Vector2[16];
    int count, pointCount;

    public Color ClearColor { get; private set; }
    /// <summary>The camera's viewport in window pixels; nothing is drawn when it is empty.</summary>
    public (int X, int Y, int Width, int Height) Clip { get; private set; }
    public bool IsEmpty => Clip.Width <= 0 || Clip.Height <= 0;
    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, count);
    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, pointCount);
    public int Count => count;

    // ---- the world: collected with placements, culled by the viewport, then sorted ----

    /// <summary>A world drawable found this frame, with where a sprite lands on screen worked out while collecting.</summary>
    struct Found
    {
        public Component Component;
        public Vector2 Centre, Size, Flip;
        public float Rotation;
    }

    Found[] found = new Found[256];
    int foundCount;
    /// <summary>Drawing order of each drawable: order in the high half, picture rank then collection order in the low.</summary>
    long[] listedKeys = Array.Empty<long>();
    int[] drawOrder = Array.Empty<int>();
    /// <summary>How many keys the last sort ordered (-1: none kept).</summary>
    int sortedCount = -1;
    /// <summary>Times the world's drawables were sorted (a board at rest is not sorted again).</summary>
    public int Sorts { get; private set; }
    /// <summary>Children of culled groups looked at this frame (those off the view's band are not).</summary>
    public int CulledChildrenLookedAt { get; private set; }
    /// <summary>Stamps of the lists built so far: a picture's rank is this list's when its stamp is this build's.</summary>
    static int rankStamps;
    float clipLeft, clipTop, clipRight, clipBottom, pixelsPerUnit;
    Vector2 worldViewMin, worldViewMax;
    int screenHeight;

    /// <summary>Builds this frame's list from the scene, the main camera and the interface.</summary>
    public void Build()
    {
        Clear();
        var w = Screen.Width;
        var h = Screen.Height;
        screenHeight = h;
        var camera = Camera.Main;
        var vp = camera.Viewport;
        var left = (int)MathF.Round(vp.X * w);
        var top = (int)MathF.Round(h - (vp.Y + vp.Height) * h);
        var vw = (int)MathF.Round(vp.Width * w);
        var vh = (int)MathF.Round(vp.Height * h);
        Clip = (left, top, vw, vh);
        // A viewport over the whole window needs no background of its own: the clear paints it.
        var whole = left <= 0 && top <= 0 && left + vw >= w && top + vh >= h;
        ClearColor = whole ? camera.Background : Color.Black;
        if (IsEmpty) return;
        if (!whole) AddRectangle(null, new PixelRect(left, top, vw, vh), Vector2.Zero, 0, camera.Background);
        clipLeft = left;
        clipTop = top;
        clipRight = left + vw;
        clipBottom = top + vh;
        BuildWorld(camera);
        BuildInterface();
    }

    void Clear()
    {
        // The last frame's list is kept for readers until now; then it lets go of what it pointed at.
        Array.Clear(commands, 0, count);
        count = 0;
        pointCount = 0;
    }

    void BuildWorld(Camera camera)
    {
        pixelsPerUnit = camera.OrthographicSize <= 0 ? 0 : camera.PixelHeight / (2 * camera.OrthographicSize);
        view = new View
        {
            Position = camera.Position, HalfWidth = camera.HalfWidth, OrthographicSize = camera.OrthographicSize,
            Viewport = camera.Viewport, ScreenWidth = Screen.Width, ScreenHeight = Screen.Height,
        };
        // The viewport's corners in the world (window y grows downwards).
        var a = camera.ScreenToWorld(new Vector3(clipLeft, screenHeight - clipBottom, 0));
        var b = camera.ScreenToWorld(new Vector3(clipRight, screenHeight - clipTop, 0));
        (worldViewMin, worldViewMax) = (Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
        foundCount = 0;
        CulledChildrenLookedAt = 0;
        PlaceWindow();
        var roots = World.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].ActiveInHierarchy) Collect(roots[i], Matrix3x2.Identity, Vector2.One, 0);
        // By drawing order (a sort without allocating). Among equals, sprites of one picture are drawn
        // together, in collection order: equal orders promise no stacking, and every change of picture
        // costs the graphics driver a separate batch (a board of mixed colours would be one per bubble).
        var n = foundCount;
        if (listedKeys.Length < n) GrowSortTables(Math.Max(n, listedKeys.Length * 2));
        // Pictures ranked in the order they are met (lines share one rank of their own), read off the picture
        // itself rather than looked up for each of a board's thousands of sprites.
        var stamp = ++rankStamps;
        var ranks = 0;
        var lineRanked = false;
        // The order depends on the keys alone: keys as last frame's (a board at rest) keep last frame's order, unsorted.
        var same = n == sortedCount;
        for (var i = 0; i < n; i++)
        {
            var c = found[i].Component;
            var order = c is SpriteRenderer s ? s.SortingOrder : ((LineRenderer)c).SortingOrder;
            var picture = c is SpriteRenderer r ? r.Sprite.Texture : null;
            int rank;
            if (picture == null)
            {
                rank = ranks;
                if (!lineRanked) (lineRanked, ranks) = (true, ranks + 1);
            }
            else if (picture.RankStamp == stamp) rank = picture.Rank;
            else
            {
                rank = ranks++;
                (picture.RankStamp, picture.Rank) = (stamp, rank);
            }
            var key = ((long)order << 32) | ((long)Math.Min(rank, 4095) << 20) | (uint)Math.Min(i, 0xFFFFF);
            if (listedKeys[i] != key) same = false;
            listedKeys[i] = key;
        }
        if (!same)
        {
            SortKeys(n);
            sortedCount = n;
            Sorts++;
        }
        for (var i = 0; i < n; i++)
        {
            ref var d = ref found[drawOrder[i]];
            if (d.Component is SpriteRenderer sprite) AddSprite(sprite, in d);
            else AddLine((LineRenderer)d.Component);
        }
        // Destroyed objects are not held on to until the next frame.
        for (var i = 0; i < n; i++) found[i].Component = null;
    }

    /// <summary>
    /// Orders spread wider than a counting pass takes (the backdrop's order is the lowest there is): the
    /// drawables in rank order are put in drawing order byte by byte of their order, lowest byte first, each
    /// pass keeping the order of the one before; a byte every order shares takes no pass.
    /// </summary>
    void SortByOrderBytes(int n)
    {
        var keys = listedKeys;
        var from = byRank;
        var to = byteSorted;
        for (var shift = 0; shift < 32; shift += 8)
        {
            Array.Clear(byteCounts);
            for (var j = 0; j < n; j++) byteCounts[OrderByte(keys[from[j]], shift)]++;
            if (byteCounts[OrderByte(keys[from[0]], shift)] == n) continue;
            for (int b = 0, at = 0; b < byteCounts.Length; b++) (byteCounts[b], at) = (at, at + byteCounts[b]);
            for (var j = 0; j < n; j++)
            {
                var i = from[j];
                to[byteCounts[OrderByte(keys[i], shift)]++] = i;
            }
            (from, to) = (to, from);
        }
        Array.Copy(from, drawOrder, n);
    }

    /// <summary>A byte of a key's drawing order, the order's sign turned so that bytes compare as the orders do.</summary>
    static int OrderByte(long key, int shift) => (int)((((uint)(key >> 32)) ^ 0x80000000u) >> shift) & 0xFF;

    int[] byteCounts = new int[256], byteSorted = Array.Empty<int>();

    /// <summary>Counts of a counting sort: by picture rank, and by drawing order above the lowest.</summary>
    int[] rankCounts = new int[4096], orderCounts = Array.Empty<int>(), byRank = Array.Empty<int>();
    /// <summary>The widest span of drawing orders sorted by one counting pass; a wider one is sorted byte by byte.</summary>
    const int CountedOrderSpan = 1 << 16;

    /// <summary>
    /// Puts into <see cref="drawOrder"/> the first <paramref name="n"/> drawables by their keys: by order, then
    /// picture rank, then collection order. Orders span little (a board's few, a fall's one a bubble), so two
    /// stable counting passes, by rank and then by order, do it in time that follows the count, where a
    /// comparison sort of the thousands of sprites of a moving board took most of its frame's drawing work.
    /// </summary>
    void SortKeys(int n)
    {
        var keys = listedKeys;
        int low = int.MaxValue, high = int.MinValue;
        for (var i = 0; i < n; i++)
        {
            var order = (int)(keys[i] >> 32);
            if (order < low) low = order;
            if (order > high) high = order;
        }
        if (n == 0) return;
        // By rank, in collection order among equals.
        Array.Clear(rankCounts);
        for (var i = 0; i < n; i++) rankCounts[(int)(keys[i] >> 20) & 0xFFF]++;
        for (int r = 0, at = 0; r < rankCounts.Length; r++) (rankCounts[r], at) = (at, at + rankCounts[r]);
        for (var i = 0; i < n; i++) byRank[rankCounts[(int)(keys[i] >> 20) & 0xFFF]++] = i;
        if ((long)high - low >= CountedOrderSpan)
        {
            SortByOrderBytes(n);
            return;
        }
        var span = high - low + 1;
        // Made whole once: a fall bringing more orders on screen frame by frame makes nothing.
        if (orderCounts.Length == 0) orderCounts = new int[CountedOrderSpan];
        // Then by order, keeping the rank order among equals.
        Array.Clear(orderCounts, 0, span);
        for (var i = 0; i < n; i++) orderCounts[(int)(keys[i] >> 32) - low]++;
        for (int o = 0, at = 0; o < span; o++) (orderCounts[o], at) = (at, at + orderCounts[o]);
        for (var j = 0; j < n; j++)
        {
            var i = byRank[j];
            drawOrder[orderCounts[(int)(keys[i] >> 32) - low]++] = i;
        }
    }

    /// <summary>
    /// Gathers what is drawn under <paramref name="obj"/> (already known to be active), carrying each
    /// object's placement down the tree rather than working it out again from the root for every sprite.
    /// Sprites wholly off the viewport are left out here, before the sort, and so are whole children of a
    /// <see cref="ChildCulling"/> object that lie off it.
    /// </summary>
    void Collect(SceneObject obj, in Matrix3x2 parentPlacement, Vector2 parentScale, float parentRotation, Vector2 pulse = default)
    {
        // The lists themselves: through their read-only interfaces every read would be a call through the interface.
        var components = obj.components;
        ChildCulling culling = null;
        ChildPulse childPulse = null;
        var roles = obj.drawRoles;
        for (var i = 0; (roles & DrawRoles.Group) != 0 && i < components.Count; i++)
        {
            if (components[i] is Canvas) return;
            if (components[i] is ChildCulling { Enabled: true } cull) culling = cull;
            if (components[i] is ChildPulse { Enabled: true } breathing) childPulse = breathing;
        }
        var local = obj.LocalPosition;
        // A group's breathing scales the child as it is drawn, its own scale left alone.
        var localScale = pulse == default ? obj.LocalScale : obj.LocalScale * new Vector3(pulse, 1);
        var rotation = parentRotation + obj.LocalRotation;
        var position = Vector2.Transform(new Vector2(local.X, local.Y), parentPlacement);
        var scale = parentScale * new Vector2(localScale.X, localScale.Y);
        for (var i = 0; (roles & DrawRoles.Drawn) != 0 && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is SpriteRenderer { Sprite: not null } renderer)
            {
                var sprite = renderer.Sprite;
                var width = sprite.WorldWidth * MathF.Abs(scale.X) * pixelsPerUnit;
                var height = sprite.WorldHeight * MathF.Abs(scale.Y) * pixelsPerUnit;
                if (width <= 0 || height <= 0) continue;
                var centre = position * windowScale + windowShift;
                // Off the viewport whatever its rotation: the clip would cut all of it anyway.
                var reach = (width + height) / 2;
                if (centre.X + reach < clipLeft || centre.X - reach > clipRight || centre.Y + reach < clipTop || centre.Y - reach > clipBottom) continue;
                AddFound(new Found { Component = c, Centre = centre, Size = new Vector2(width, height), Flip = new Vector2(scale.X < 0 ? -1 : 1, scale.Y < 0 ? -1 : 1), Rotation = rotation });
            }
            else if (c is LineRenderer) AddFound(new Found { Component = c });
        }
        var children = obj.ChildList;
        if (children.Count == 0) return;
        // Unturned (a bubble, mostly), the scale and the move make the placement without a rotation between them.
        var placement = obj.LocalRotation == 0
            ? new Matrix3x2(localScale.X, 0, 0, localScale.Y, local.X, local.Y) * parentPlacement
            : Matrix3x2.CreateScale(localScale.X, localScale.Y)
                * Matrix3x2.CreateRotation(obj.LocalRotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(local.X, local.Y)
                * parentPlacement;
        if (culling == null)
        {
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (child.ActiveSelf && !child.IsDestroyed) Collect(child, placement, scale, rotation, Pulse(childPulse, child));
            }
            return;
        }
        // The view in world units, widened by how far anything drawn under a child may reach from the
        // child's position: a child whose position lies outside it has nothing on screen.
        var childReach = new Vector2(culling.Reach * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        var (viewMin, viewMax) = (worldViewMin - childReach, worldViewMax + childReach);
        // Unturned, a child's height on screen follows its own: only the band of the index the view crosses is read.
        if (placement.M12 == 0 && placement.M21 == 0 && placement.M22 != 0)
        {
            var low = (viewMin.Y - placement.M32) / placement.M22;
            var high = (viewMax.Y - placement.M32) / placement.M22;
            var band = culling.Band(MathF.Min(low, high), MathF.Max(low, high));
            for (var i = 0; i < band.Count; i++)
                if (culling.InPlace(band[i])) CollectCulled(band[i], placement, scale, rotation, childPulse, viewMin, viewMax);
            var moved = culling.moved;
            for (var i = 0; i < moved.Count; i++)
                if (moved[i].Parent == obj && moved[i].movedIn == culling) CollectCulled(moved[i], placement, scale, rotation, childPulse, viewMin, viewMax);
            return;
        }
        for (var i = 0; i < children.Count; i++) CollectCulled(children[i], placement, scale, rotation, childPulse, viewMin, viewMax);
    }

    void CollectCulled(SceneObject child, in Matrix3x2 placement, Vector2 scale, float rotation, ChildPulse pulse, Vector2 viewMin, Vector2 viewMax)
    {
        CulledChildrenLookedAt++;
        if (!child.ActiveSelf || child.IsDestroyed) return;
        var at = child.LocalPosition;
        var world = Vector2.Transform(new Vector2(at.X, at.Y), placement);
        if (world.X < viewMin.X || world.X > viewMax.X || world.Y < viewMin.Y || world.Y > viewMax.Y) return;
        Collect(child, placement, scale, rotation, Pulse(pulse, child));
    }

    static Vector2 Pulse(ChildPulse pulse, SceneObject child)
    {
        if (pulse == null) return default;
        var factor = pulse.FactorFor(child);
        return factor == Vector2.One ? default : factor;
    }

    void AddFound(in Found d)
    {
        if (foundCount == found.Length) Array.Resize(ref found, found.Length * 2);
        found[foundCount++] = d;
    }

    /// <summary>Where a world point lands in the window: the camera's own sums, with its values read once a frame.</summary>
    Vector2 ToWindow(Vector2 world)
    {
        var nx = ((world.X - view.Position.X) / view.HalfWidth + 1) / 2;
        var ny = ((world.Y - view.Position.Y) / view.OrthographicSize + 1) / 2;
        var x = (nx * view.Viewport.Width + view.Viewport.X) * view.ScreenWidth;
        var y = (ny * view.Viewport.Height + view.Viewport.Y) * view.ScreenHeight;
        return new Vector2(x, screenHeight - y);
    }

    /// <summary>The same sums as <see cref="ToWindow"/> made into one scale and one shift, set once a frame: a board's sprites are placed with a multiply and an add each.</summary>
    Vector2 windowScale, windowShift;

    void PlaceWindow()
    {
        var origin = ToWindow(Vector2.Zero);
        windowScale = ToWindow(Vector2.One) - origin;
        windowShift = origin;
    }

    /// <summary>The main camera's values for this frame's placements.</summary>
    struct View
    {
        public Vector3 Position;
        public float HalfWidth, OrthographicSize;
        public ViewRect Viewport;
        public float ScreenWidth, ScreenHeight;
    }

    View view;

    void AddSprite(SpriteRenderer renderer, in Found d)
    {
        var texture = renderer.Sprite.Texture;
        if (Invisible(renderer.Color)) return;
        // Written in place: a board puts thousands of these in the list every frame.
        ref var c = ref Next();
        c.Kind = DrawKind.Picture;
        c.Owner = renderer;
        c.Texture = texture;
        c.Source = new PixelRect(0, 0, texture.Width * d.Flip.X, texture.Height * d.Flip.Y);
        c.Dest = new PixelRect(d.Centre.X, d.Centre.Y, d.Size.X, d.Size.Y);
        c.Origin = d.Size / 2;
        c.Rotation = -d.Rotation;
        c.Color = renderer.Color;
    }

    void AddLine(LineRenderer line)
    {
        if (line.Points.Length < 2) return;
        var color = line.Material == null ? line.Color : Multiply(line.Color, line.Material.Color);
        if (Invisible(color)) return;
        var first = pointCount;
        if (points.Length < pointCount + line.Points.Length) Array.Resize(ref points, Math.Max(points.Length * 2, pointCount + line.Points.Length));
        foreach (var p in line.Points)
        {
            var world = line.SceneObject.TransformPoint(p);
            points[pointCount++] = ToWindow(new Vector2(world.X, world.Y));
        }
        Add(new DrawCommand
        {
            Kind = DrawKind.Line,
            Owner = line,
            FirstPoint = first,
            PointCount = line.Points.Length,
            Thickness = MathF.Max(1, line.Width * pixelsPerUnit),
            Color = color,
        });
    }

    static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>A colour whose opacity rounds to nothing draws nothing.</summary>
    static bool Invisible(Color color) => color.A < 0.5f / 255;

    // ---- the interface ----

    void BuildInterface()
    {
        var scale = Canvas.Scale;
        var elements = Ui.DrawList();
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            var size = element.ScaledSize * scale;
            if (size.X <= 0 || size.Y <= 0) continue;
            var centre = Canvas.ToScreen(element.Center);
            var box = new PixelRect(centre.X - size.X / 2, screenHeight - centre.Y - size.Y / 2, size.X, size.Y);
            var rotation = -element.SceneObject.Rotation;
            switch (element)
            {
                case Image image:
                    AddImage(image, box, rotation, scale);
                    break;
                case RawImage raw:
                    if (raw.Texture == null) AddBox(raw, box, rotation, raw.Color);
                    else AddPicture(raw, raw.Texture, new PixelRect(0, 0, raw.Texture.Width, raw.Texture.Height), box, rotation, raw.Color);
                    break;
                case Text text:
                    if (text.Length == 0 || Invisible(text.Color)) break;
                    Add(new DrawCommand { Kind = DrawKind.Text, Owner = text, Text = text, Dest = box, TextScale = scale * MathF.Abs(element.SceneObject.LossyScale.Y), Color = text.Color });
                    break;
            }
        }
    }

    /// <summary>A held or disabled button's picture is drawn darker.</summary>
    const float PressedShade = 0.78f;

    void AddImage(Image image, PixelRect box, float rotation, float scale)
    {
        var color = image.Color;
        var button = image.SceneObject.GetComponent<Button>();
        if (button != null && (button.IsPressed || !button.Interactable))
            color = new Color(color.R * PressedShade, color.G * PressedShade, color.B * PressedShade, color.A);
        if (image.Sprite == null) { AddBox(image, box, rotation, color); return; }
        var texture = image.Sprite.Texture;
        var tw = texture.Width;
        var th = texture.Height;
        if (image.SliceBorder <= 0) { AddPicture(image, texture, new PixelRect(0, 0, tw, th), box, rotation, color); return; }
        AddNineSlice(image, texture, image.SliceBorder, box, scale, color);
    }

    /// <summary>Corners keep their shape (scaled with the interface), edges stretch along, the centre both ways.</summary>
    void AddNineSlice(Image owner, Texture texture, int border, PixelRect box, float scale, Color color)
    {
        if (Invisible(color)) return;
        var tw = texture.Width;
        var th = texture.Height;
        var b = Math.Min(border, Math.Min(tw, th) / 2);
        var d = MathF.Min(b * scale, MathF.Min(box.Width, box.Height) / 2);
        Span<float> sx = stackalloc float[] { 0, b, tw - b, tw };
        Span<float> sy = stackalloc float[] { 0, b, th - b, th };
        Span<float> dx = stackalloc float[] { box.X, box.X + d, box.X + box.Width - d, box.X + box.Width };
        Span<float> dy = stackalloc float[] { box.Y, box.Y + d, box.Y + box.Height - d, box.Y + box.Height };
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var source = new PixelRect(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var dest = new PixelRect(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (source.Width <= 0 || source.Height <= 0 || dest.Width <= 0 || dest.Height <= 0) continue;
                Add(new DrawCommand { Kind = DrawKind.Picture, Owner = owner, Texture = texture, Source = source, Dest = dest, Color = color });
            }
    }

    /// <summary>A box (top left and size) turned about its centre.</summary>
    static PixelRect AboutCentre(PixelRect box) => new(box.X + box.Width / 2, box.Y + box.Height / 2, box.Width, box.Height);

    void AddBox(Component owner, PixelRect box, float rotation, Color color) =>
        AddRectangle(owner, AboutCentre(box), new Vector2(box.Width / 2, box.Height / 2), rotation, color);

    void AddRectangle(Component owner, PixelRect dest, Vector2 origin, float rotation, Color color)
    {
        if (Invisible(color)) return;
        Add(new DrawCommand { Kind = DrawKind.Rectangle, Owner = owner, Dest = dest, Origin = origin, Rotation = rotation, Color = color });
    }

    void AddPicture(Component owner, Texture texture, PixelRect source, PixelRect box, float rotation, Color color)
    {
        if (Invisible(color)) return;
        Add(new DrawCommand { Kind = DrawKind.Picture, Owner = owner, Texture = texture, Source = source, Dest = AboutCentre(box), Origin = new Vector2(box.Width / 2, box.Height / 2), Rotation = rotation, Color = color });
    }

    /// <summary>
    /// Room for frames that draw up to <paramref name="drawables"/> things in the world, and the interface
    /// beside them, made ahead (when a level is built): the first frame that draws more than any before (a
    /// board falling into view) makes nothing.
    /// </summary>
    public void MakeRoomFor(int drawables)
    {
        if (found.Length < drawables) Array.Resize(ref found, drawables);
        if (listedKeys.Length < drawables) GrowSortTables(drawables);
        if (commands.Length < drawables + InterfaceRoom) Array.Resize(ref commands, drawables + InterfaceRoom);
    }

    /// <summary>Commands kept beyond the world's for the interface drawn over it.</summary>
    const int InterfaceRoom = 512;

    void GrowSortTables(int size)
    {
        listedKeys = new long[size];
        drawOrder = new int[size];
        byRank = new int[size];
        byteSorted = new int[size];
        sortedCount = -1;
    }

    void Add(in DrawCommand command) => Next() = command;

    /// <summary>The next command of the list, cleared.</summary>
    ref DrawCommand Next()
    {
        if (count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        return ref commands[count++];
    }
}
