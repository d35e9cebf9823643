using System.Collections;
using System.Globalization;
using Velmora.Persistence;

namespace Velmora.Services;

/// <summary>
/// The cross-promotion screen, the first scene of a run. From the second start on it downloads the feed,
/// picks one group of promotions, downloads their pictures and shows them one at a time with a play
/// button, arrows, dots and a close button; anything that goes wrong, or takes over 3 seconds, moves
/// straight on to the game's scene. The very first start skips it.
/// </summary>
public class CrossPromo : Component
{
    public const string FirstStartKey = SettingsKeys.FirstStart;
    /// <summary>Most bytes and pixels a downloaded promotion picture may have.</summary>
    public const int MaxImageBytes = 4 * 1024 * 1024, MaxImageSide = 2048;
    /// <summary>Most bytes of the feed text.</summary>
    public const int MaxFeedBytes = 256 * 1024;

    public string nextSceneName = "";
    public string bundleIdentifierLastStr = "";
    int maxAds = 5;
    public int actualItemIdx;
    public string ux = "";
    public string imgPath = "";
    string urlText;
    int dItems;
    public Texture[] texs = Array.Empty<Texture>();
    public SceneObject[] radioButtons = Array.Empty<SceneObject>();
    public string[] imgNms = Array.Empty<string>();
    public string[] rgbCols = Array.Empty<string>();
    public string[] aImgURLPath = Array.Empty<string>();
    public string[] uLinks = Array.Empty<string>();
    public string[] pbSetActive = Array.Empty<string>();
    public string[] pbTextSetActive = Array.Empty<string>();
    public string[] pbTextAnim = Array.Empty<string>();
    public string[] pbTexts = Array.Empty<string>();
    public int[] pbPadding = Array.Empty<int>();
    public string[] pbOutline = Array.Empty<string>();
    public string[] pbTextColor = Array.Empty<string>();
    public SceneObject qTex;
    bool showRadioButtons = true;
    public SceneObject radioButtonParentObj;
    public Sprite radioBtnChecked;
    public Sprite radioBtnUnchecked;
    bool nextSceneIfProblem = true;
    public SceneObject buttonLeftObj;
    public SceneObject buttonRightObj;
    public SceneObject buttonPlayObj;
    public SceneObject buttonPlayTextObj;
    public Text buttonPlayText;
    public SceneObject buttonCloseObj;
    public SceneObject canvasObj;
    public SceneObject canvasWorldObj;
    public SceneObject url;

    /// <summary>Seconds one download may take; the 3-second fallback leaves the screen long before.</summary>
    public float downloadTimeoutSeconds = 10;
    /// <summary>Colour of a play button or text whose colour cell is not six hexadecimal digits.</summary>
    public Color fallbackColor = Color.White;

    // ---- what tests and the window read ----
    public int ItemCount => dItems;
    /// <summary>Column 0 of the feed line picked at random: the group shown (null until a feed has arrived).</summary>
    public string GroupKey { get; private set; }
    public bool IsReady => !nextSceneIfProblem;

    protected override void OnStart()
    {
        if (!Settings.HasKey(FirstStartKey))
        {
            Settings.SetInt(FirstStartKey, 1);
            Settings.Flush();
            if (nextSceneName != "") Engine.Scenes.Open(nextSceneName);
            return;
        }
        StartRoutine(gx());
        Invoke(nameof(NextSceneIfSomeProblem), 3);
        FitPicture();
    }

    /// <summary>What the screen is waiting for, named for the log line of the 3-second fallback.</summary>
    string awaited;

    public IEnumerator gx()
    {
        awaited = $"the feed {ux}";
        var feed = HttpRequest.Get(ux, downloadTimeoutSeconds, MaxFeedBytes, followRedirects: false);
        yield return feed;
        awaited = null;
        if (feed.Failed)
        {
            Log.Info($"cross-promotion feed {ux} failed: {feed.Error}");
            if (nextSceneName != "") Invoke(nameof(NextScene), 0);
            yield return null;
            yield break;
        }
        // A feed saved with a byte-order mark would otherwise carry it into the first line's group key.
        urlText = feed.Text.StartsWith('\uFEFF') ? feed.Text[1..] : feed.Text;
        var lines = PromotionLines(urlText);
        if (lines.Count == 0)
        {
            Log.Info($"cross-promotion feed {ux} is empty");
            Invoke(nameof(NextScene), 0);
            yield break;
        }
        url?.SetActive(true);

        var key = Column(lines[GameRandom.Range(0, lines.Count)], 0);
        GroupKey = key;
        var group = new List<string>();
        foreach (var line in lines)
            if (Column(line, 0) == key) group.Add(line);

        var first = group[0].Split(',');
        if (first.Length < 3)
        {
            Malformed($"its group \"{key}\" starts with a line of fewer than 3 cells");
            yield break; // the fallback moves on
        }
        if (first[2] != "") showRadioButtons = false;
        var shuffle = first[1] != "";

        if (bundleIdentifierLastStr != "")
        {
            var own = bundleIdentifierLastStr.ToLowerInvariant();
            for (var i = 0; i < group.Count;)
            {
                var cells = group[i].Split(',');
                if (cells.Length < 4)
                {
                    Malformed($"a line of group \"{key}\" has no app identifier (cell 3)");
                    yield break;
                }
                if (cells[3].ToLowerInvariant() == own) group.RemoveAt(i);
                else i++;
            }
        }
        if (group.Count == 0)
        {
            Invoke(nameof(NextScene), 0);
            yield break;
        }

        if (shuffle)
            for (var i = 0; i < group.Count; i++)
            {
                var j = GameRandom.Range(i, group.Count);
                (group[i], group[j]) = (group[j], group[i]);
            }

        for (var i = 0; i < group.Count && i < maxAds; i++)
            if (ReadPromotion(i, group[i].Trim()) is string problem)
            {
                Malformed($"promotion {i} of group \"{key}\" {problem}");
                yield break;
            }

        dItems = Math.Min(maxAds, group.Count);
        if (texs.Length < dItems || radioButtons.Length < dItems || imgNms.Length < dItems || aImgURLPath.Length < dItems)
        {
            Log.Info($"cross-promotion screen holds fewer than the {dItems} promotions of feed {ux}");
            yield break;
        }

        var arrived = new List<int>();
        for (var p = 0; p < dItems; p++)
        {
            var address = aImgURLPath[p] != "" ? imgNms[p] : imgPath + imgNms[p];
            // The feed comes from outside: a picture is fetched only from the configured picture host.
            if (!OnPictureHost(address))
            {
                Log.Error($"cross-promotion picture {address} refused: it is not on the picture host {imgPath}");
                continue;
            }
            awaited = $"the picture {address}";
            var image = HttpRequest.Get(address, downloadTimeoutSeconds, MaxImageBytes, followRedirects: false);
            yield return image;
            awaited = null;
            if (image.Failed)
            {
                Log.Info($"cross-promotion picture {address} failed: {image.Error}");
                continue;
            }
            var texture = Png.Decode(image.Bytes, "promotion " + p, MaxImageSide, MaxImageSide, out var problem);
            if (texture == null)
            {
                Log.Info($"cross-promotion picture {address} is {problem}");
                continue;
            }
            texs[p] = texture;
            arrived.Add(p);
        }

        // A promotion is shown only with its own picture: one whose picture was refused or failed is dropped,
        // and with none left the screen gives way to the game as for a failed feed.
        if (arrived.Count == 0)
        {
            Invoke(nameof(NextScene), 0);
            yield break;
        }
        KeepEntries(arrived);

        nextSceneIfProblem = false;
        UIFirstUpdate();
        yield return null;
    }

    /// <summary>
    /// The feed's promotion lines: split at line feeds, a carriage return dropped from each (a feed saved with
    /// CRLF ends), and lines of nothing but white space (a final line feed, blank lines between groups) left out.
    /// </summary>
    static List<string> PromotionLines(string text)
    {
        var lines = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            var promotion = line.Replace("\r", "");
            if (!string.IsNullOrWhiteSpace(promotion)) lines.Add(promotion);
        }
        return lines;
    }

    /// <summary>Moves the entries <paramref name="kept"/> (ascending) to the front of every per-promotion array; they are the ones shown.</summary>
    void KeepEntries(List<int> kept)
    {
        for (var k = 0; k < kept.Count; k++)
        {
            var from = kept[k];
            if (from == k) continue;
            texs[k] = texs[from];
            foreach (var cells in new[] { aImgURLPath, imgNms, uLinks, pbSetActive, rgbCols, pbTextSetActive, pbTexts, pbTextColor, pbTextAnim, pbOutline })
                if (from < cells.Length) cells[k] = cells[from];
            if (from < pbPadding.Length) pbPadding[k] = pbPadding[from];
        }
        dItems = kept.Count;
    }

    void Malformed(string problem) => Log.Info($"cross-promotion feed {ux} is malformed: {problem}");

    /// <summary>Whether <paramref name="address"/> is an http or https address of the same scheme, host and port as <see cref="imgPath"/>.</summary>
    bool OnPictureHost(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var picture) && Uri.TryCreate(imgPath, UriKind.Absolute, out var host)
        && (picture.Scheme == Uri.UriSchemeHttp || picture.Scheme == Uri.UriSchemeHttps)
        && Uri.Compare(picture, host, UriComponents.SchemeAndServer | UriComponents.UserInfo, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) == 0;

    static string Column(string line, int index)
    {
        var cells = line.Split(',');
        return index < cells.Length ? cells[index] : null;
    }

    /// <summary>Stores columns 4 to 14 of a promotion line into entry <paramref name="i"/>; what is wrong when the line or the scene cannot hold it.</summary>
    string ReadPromotion(int i, string line)
    {
        string[][] targets = { aImgURLPath, imgNms, uLinks, pbSetActive, rgbCols, pbTextSetActive, pbTexts, pbTextColor, pbTextAnim, pbOutline };
        var cells = line.Split(',');
        for (var column = 4; column <= 14 && column < cells.Length; column++)
        {
            var cell = cells[column];
            if (cell == "") continue;
            if (column == 14)
            {
                if (i >= pbPadding.Length) return "finds no room on the screen";
                if (!int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var padding)) return $"has a padding (cell 14) that is no number: \"{cell}\"";
                pbPadding[i] = padding;
                continue;
            }
            var target = targets[column - 4];
            if (i >= target.Length) return "finds no room on the screen";
            target[i] = cell;
        }
        return null;
    }

    public void NextScene()
    {
        HideObjects();
        if (nextSceneName != "") Engine.Scenes.Open(nextSceneName);
    }

    public void NextSceneIfSomeProblem()
    {
        if (!nextSceneIfProblem) return;
        if (awaited != null) Log.Info($"cross-promotion: {awaited} did not arrive within 3 seconds");
        Invoke(nameof(NextScene), 0);
    }

    public void HideObjects()
    {
        url?.SetActive(false);
        qTex?.SetActive(false);
        canvasObj?.SetActive(false);
        canvasWorldObj?.SetActive(false);
    }

    public void ButtonLeft()
    {
        if (actualItemIdx <= 0) actualItemIdx = dItems;
        actualItemIdx--;
        ShowCurrent();
    }

    public void ButtonRight()
    {
        if (actualItemIdx < dItems) actualItemIdx++;
        if (actualItemIdx >= dItems) actualItemIdx = 0;
        ShowCurrent();
    }

    void ShowCurrent()
    {
        ShowPicture(texs[actualItemIdx]);
        UpdatePlayButton();
        UpdateRadioButtons();
    }

    public void ButtonClose() => Invoke(nameof(NextScene), 0);

    /// <summary>Opens the promoted game's link (a store-application link as the store's web page) and leaves.</summary>
    public void ButtonOpenURL()
    {
        if (actualItemIdx >= 0 && actualItemIdx < uLinks.Length) StoreLinks.Open(uLinks[actualItemIdx]);
        Invoke(nameof(NextScene), 0);
    }

    public void UIFirstUpdate()
    {
        ShowPicture(texs[0]);
        UpdatePlayButton();
        buttonPlayObj?.SetActive(true);
        buttonCloseObj?.SetActive(true);
        if (dItems <= 1) return;
        if (showRadioButtons)
        {
            radioButtonParentObj?.SetActive(true);
            for (var i = 0; i < dItems; i++) radioButtons[i]?.SetActive(true);
        }
        buttonLeftObj?.SetActive(true);
        buttonRightObj?.SetActive(true);
    }

    /// <summary>The picture shows a texture one world unit wide; its scale stretches it over the screen.</summary>
    void ShowPicture(Texture texture)
    {
        var renderer = qTex?.GetComponent<SpriteRenderer>();
        if (renderer != null && texture != null) renderer.Sprite = new Sprite(texture, texture.Width);
    }

    public void UpdatePlayButton()
    {
        var i = actualItemIdx;
        var image = buttonPlayObj?.GetComponent<Image>();
        if (image != null)
        {
            if (Cell(pbSetActive, i) != "") image.Color = image.Color with { A = 0 };
            else image.Color = HexToColor(Cell(rgbCols, i));
        }
        if (Cell(pbTextSetActive, i) != "") buttonPlayTextObj?.SetActive(false);
        else
        {
            buttonPlayTextObj?.SetActive(true);
            var layout = buttonPlayObj?.GetComponent<HorizontalLayout>();
            var padding = i < pbPadding.Length ? pbPadding[i] : 0;
            if (layout != null) { layout.PaddingLeft = padding; layout.PaddingRight = padding; }
            if (buttonPlayText != null)
            {
                buttonPlayText.Value = Cell(pbTexts, i);
                buttonPlayText.Outline = Cell(pbOutline, i) == "";
                buttonPlayText.Color = HexToColor(Cell(pbTextColor, i));
            }
        }
        var effect = buttonPlayObj?.GetComponent<CrossPromoBtnEffect>();
        if (effect != null) effect.Enabled = Cell(pbTextAnim, i) == "";
    }

    static string Cell(string[] cells, int i) => i >= 0 && i < cells.Length ? cells[i] ?? "" : "";

    public void UpdateRadioButtons()
    {
        if (!showRadioButtons) return;
        for (var i = 0; i < dItems; i++) SetDot(i, radioBtnUnchecked);
        SetDot(actualItemIdx, radioBtnChecked);
    }

    void SetDot(int i, Sprite sprite)
    {
        var image = i < radioButtons.Length ? radioButtons[i]?.GetComponent<Image>() : null;
        if (image != null) image.Sprite = sprite;
    }

    /// <summary>
    /// Six hexadecimal digits (red, green, blue) → an opaque colour; later characters are ignored.
    /// A cell that is not that (too short, not hexadecimal) gives <see cref="fallbackColor"/>.
    /// </summary>
    public Color HexToColor(string hex)
    {
        if (TryHexToColor(hex, out var color)) return color;
        return fallbackColor;
    }

    public static bool TryHexToColor(string hex, out Color color)
    {
        color = default;
        if (hex == null || hex.Length < 6) return false;
        if (!HexByte(hex.Substring(0, 2), out var r) || !HexByte(hex.Substring(2, 2), out var g) || !HexByte(hex.Substring(4, 2), out var b)) return false;
        color = new Color(r / 255f, g / 255f, b / 255f, 1);
        return true;
    }

    static bool HexByte(string pair, out byte value) =>
        byte.TryParse(pair, NumberStyles.HexNumber | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value)
        && pair.Trim().Length > 0;

    // The back key is the scene's Back component's, as on the game's screens.
    protected override void OnUpdate() => FitPicture();

    /// <summary>In portrait, the picture spans the camera's visible width.</summary>
    void FitPicture()
    {
        if (qTex == null || Screen.Width > Screen.Height || Screen.Height <= 0) return;
        var s = qTex.LocalScale;
        qTex.LocalScale = new Vector3(2 * Camera.Main.OrthographicSize * Screen.Width / Screen.Height, s.Y, s.Z);
    }
}
