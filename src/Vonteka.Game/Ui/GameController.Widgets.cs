/*
 * Makes the nodes for images, buttons and labels, and holds the colour lookups. The image and
 * button overloads differ only in taking a path or a loaded sprite and in defaulting the tint to
 * white; they all end in MakeImage, and buttons then pass through WithButton. Both label overloads
 * end in the first CreateLabel. Nodes come back without a parent, so the caller must attach and
 * position them. Loading by path needs widgetResources, which has to be set before the first such
 * call.
 */
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>The widget factory: every image, button and label of the game is made here, unattached.</summary>
public partial class GameController
{
    /// <summary>Where the factory loads sprites and fonts by path; set by the creation step.</summary>
    static IResources? widgetResources;

    /// <summary>
    /// Fails with a clear message when a widget is made too early, instead of a null reference
    /// deeper in.
    /// </summary>
    static IResources Resources => widgetResources ?? throw new InvalidOperationException("The controller has not been created.");

    public static Node CreateImage(string name, string sprite, Vector2 size, ImageType type) =>
        CreateImage(name, sprite, size, Color.White, type);

    /// <summary>
    /// An empty path means no sprite: the node is a plain tinted rectangle, as the pause overlay
    /// uses it. Such a call must give a real size, since there are no pixels to take one from.
    /// </summary>
    public static Node CreateImage(string name, string sprite, Vector2 size, Color color, ImageType type) =>
        MakeImage(name, sprite.Length > 0 ? Resources.LoadSprite(sprite) : null, size, color, type, touchable: false);

    public static Node CreateImage(string name, Sprite? sprite, Vector2 size, ImageType type) =>
        CreateImage(name, sprite, size, Color.White, type);

    /// <summary>
    /// For a sprite already loaded. A bare null literal fits both this and the path overload and
    /// will not compile, so cast it to the type meant.
    /// </summary>
    public static Node CreateImage(string name, Sprite? sprite, Vector2 size, Color color, ImageType type) =>
        MakeImage(name, sprite, size, color, type, touchable: false);

    public static Node CreateButton(string name, string sprite, Vector2 button_size, Action? action, ImageType type) =>
        CreateButton(name, sprite, button_size, action, Color.White, type);

    /// <summary>
    /// Differs from an image in two ways: it is a raycast target and it carries a Button. An empty
    /// path works as it does for CreateImage.
    /// </summary>
    public static Node CreateButton(string name, string sprite, Vector2 button_size, Action? action, Color color, ImageType type) =>
        WithButton(MakeImage(name, sprite.Length > 0 ? Resources.LoadSprite(sprite) : null, button_size, color, type, touchable: true), action);

    public static Node CreateButton(string name, Sprite? sprite, Vector2 button_size, Action? action, ImageType type) =>
        CreateButton(name, sprite, button_size, action, Color.White, type);

    public static Node CreateButton(string name, Sprite? sprite, Vector2 button_size, Action? action, Color color, ImageType type) =>
        WithButton(MakeImage(name, sprite, button_size, color, type, touchable: true), action);

    /// <summary>
    /// The size is the box in which the text is aligned. Unlike MakeImage, it is used as given, so
    /// (0, 0) stays an empty box.
    /// </summary>
    public static Node CreateLabel(string name, string font_file, string text, int font_size, Color color, Vector2 size, TextAnchor alignment, float linespace)
    {
        var node = new Node(name);
        node.Label = new Label
        {
            FontPath = font_file,
            Font = Resources.LoadFont(font_file),
            Text = text,
            Alignment = alignment,
            Color = color,
            FontSize = font_size,
            LineSpacing = linespace,
        };
        node.Size = size;
        return node;
    }

    /// <summary>
    /// Same label with the arguments in another order; the compiler tells the two apart by whether
    /// the third one is the text or the font size.
    /// </summary>
    public static Node CreateLabel(string name, string font_file, int font_size, string text, TextAnchor alignment, Color color, Vector2 size, float linespace) =>
        CreateLabel(name, font_file, text, font_size, color, size, alignment, linespace);

    /// <summary>A label in the common font, middle-centre unless said otherwise: the shape of nearly every text of the game.</summary>
    static Node TextLabel(string name, string text, int size, Vector2 box, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float linespace = 1) =>
        CreateLabel(name, COMMON_FONT, text, size, color, box, alignment, linespace);

    /// <summary>
    /// Ends every image and button call, so a change here reaches them all. Size (0, 0) with a 32
    /// by 16 sprite gives 32 by 16; without a sprite it stays (0, 0).
    /// </summary>
    static Node MakeImage(string name, Sprite? sprite, Vector2 size, Color color, ImageType type, bool touchable)
    {
        var node = new Node(name);
        node.Image = new Image { Type = type, Color = color, Sprite = sprite, RaycastTarget = touchable };
        // A requested size of (0, 0) means the sprite's own pixel size.
        node.Size = size == Vector2.Zero && sprite != null ? new Vector2(sprite.Width, sprite.Height) : size;
        return node;
    }

    /// <summary>
    /// Changes the node it is given and returns that same node, which lets the button overloads
    /// stay single expressions.
    /// </summary>
    static Node WithButton(Node node, Action? action)
    {
        node.Button = new Button { OnClick = action };
        return node;
    }

    /// <summary>
    /// Style 1 has no case of its own and is YELLOW through the default, as is any number outside 2
    /// to 5. A new style needs a case here, or the options screen will call it YELLOW.
    /// </summary>
    public static string GetColorString(int color) => color switch
    {
        2 => "GREEN",
        3 => "GREY",
        4 => "RED",
        5 => "BLUE",
        _ => "YELLOW",
    };

    /// <summary>
    /// The position is the key GetColorCode looks up, so inserting or reordering an entry recolours
    /// every type after it; new ones belong at the end.
    /// </summary>
    static readonly Color32[] ColorCodes =
    {
        new(235, 235, 235, 255), new(231, 106, 129, 255), new(237, 149, 74, 255), new(254, 198, 61, 255),
        new(153, 226, 82, 255), new(69, 183, 227, 255), new(106, 136, 232, 255), new(204, 104, 205, 255),
        new(247, 149, 195, 255), new(82, 218, 194, 255), new(129, 104, 235, 255), new(193, 212, 90, 255),
        new(71, 211, 81, 255), new(69, 221, 227, 255), new(178, 104, 235, 255), new(136, 136, 136, 255),
        new(211, 211, 211, 255),
    };

    /// <summary>
    /// The table has 17 entries, so types 0 to 16 are looked up, while -1 or 17 gives opaque white
    /// instead of an index error.
    /// </summary>
    public static Color32 GetColorCode(int type) =>
        type >= 0 && type < ColorCodes.Length ? ColorCodes[type] : new Color32(255, 255, 255, 255);
}
