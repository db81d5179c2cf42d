using System.Numerics;
using System.Text;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace RiruvEzurud;

public partial class Utils
{
    private const string SpriteTagStart = "<sprite name=\"";
    private const string SpriteTagTint = " tint=1";

    /// <summary>One sprite tag per character of <paramref name="str"/>, named after the character; tinted tags carry " tint=1".</summary>
    public static string GetStringWithSpriteFont(string str, bool tint = false)
    {
        var sb = new StringBuilder();
        foreach (char c in str)
            AppendSpriteTag(sb, c.ToString(), tint);
        return sb.ToString();
    }

    /// <summary>As <see cref="GetStringWithSpriteFont(string, bool)"/>, with the sprite name taken from <paramref name="strDic"/> where it has the character.</summary>
    public static string GetStringWithSpriteFont(string str, Dictionary<char, string> strDic, bool tint = false)
    {
        var sb = new StringBuilder();
        foreach (char c in str)
            AppendSpriteTag(sb, strDic.TryGetValue(c, out string? name) ? name : c.ToString(), tint);
        return sb.ToString();
    }

    /// <summary>Untinted sprite tags for the characters of each blank-separated word, with the blanks kept between the runs.</summary>
    public static string StringUseSpriteAsset(string str)
    {
        var sb = new StringBuilder();
        foreach (string word in str.Split(' '))
        {
            foreach (char c in word)
                sb.AppendFormat("<sprite name=\"{0}\">", c);
            sb.Append(' ');
        }
        sb.Length--;
        return sb.ToString();
    }

    private static void AppendSpriteTag(StringBuilder sb, string name, bool tint)
    {
        sb.Append(SpriteTagStart).Append(name).Append('"');
        if (tint)
            sb.Append(SpriteTagTint);
        sb.Append('>');
    }

    /// <summary>
    /// Lays out <paramref name="format"/> as a row of image nodes under <paramref name="panel"/>, one per digit and per
    /// ",", ":" or ";" (other characters are skipped), each with its sprite from <paramref name="sprite_dict"/> at
    /// native size, standing on the panel's bottom edge. Neighbouring digits overlap by 2 x <paramref name="pixel"/>;
    /// a separator starts a quarter of its width early and advances by half its width. The panel is then sized to
    /// the row (as tall as the last glyph) and centred on its parent. Every node made is appended to
    /// <paramref name="go_list"/>; earlier children of the panel are left alone.
    /// </summary>
    /// <exception cref="KeyNotFoundException">A glyph character has no sprite; the glyphs made before it stay and the panel is not resized.</exception>
    public static void ShowNumberFormat(string format, Node panel, Dictionary<string, Sprite> sprite_dict, List<Node> go_list, float pixel = 0)
    {
        LayoutRect p = panel.EnsureLayoutRect();
        float c = 0f;
        float hRow = 0f;
        foreach (char ch in format)
        {
            bool digit = ch is >= '0' and <= '9';
            if (!digit && ch is not (',' or ':' or ';'))
                continue;
            string s = ch.ToString();
            var node = new Node();
            Image image = node.AddComponent<Image>();
            Sprite sprite;
            try
            {
                sprite = sprite_dict[s];
            }
            catch
            {
                // No sprite for the character (or no dictionary). Its node sits at the scene root, never parented nor
                // listed: hide it and hand it to destruction (it goes at the end of the frame), then pass the error on.
                node.SetActive(false);
                node.World.Destroy(node);
                throw;
            }
            image.Sprite = sprite;
            image.SetNativeSize();

            LayoutRect r = image.Layout;
            r.SetParent(p, keepWorldPlacement: false);
            r.LocalScale = Vector3.One;
            r.LocalRotation = Quaternion.Identity;
            Vector2 size = r.Rect.Size;
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.Zero;
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.SizeDelta = size;

            float w = r.Width;
            float h = r.Height;
            float x = digit ? c + w * 0.5f - pixel : c + w * 0.25f;
            r.AnchoredPosition3D = new Vector3(x, h * 0.5f, 0f);
            node.SetActive(true);
            go_list.Add(node);
            c += digit ? w - 2f * pixel : w * 0.5f;
            hRow = h;
        }
        p.AnchorMin = new Vector2(0.5f, 0.5f);
        p.AnchorMax = new Vector2(0.5f, 0.5f);
        p.SizeDelta = new Vector2(c, hRow);
        p.Pivot = new Vector2(0.5f, 0.5f);
        p.AnchoredPosition3D = Vector3.Zero;
    }
}
