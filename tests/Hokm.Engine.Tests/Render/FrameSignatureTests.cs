/*
 * Tests that FrameSignature.Of gives a new value when something drawn changes and the same value
 * when nothing drawn does. Most tests follow one path: build the Scene, take the signature of its
 * root, change one thing further down, and take it again. The fields and properties to change are
 * found by reflection, and Different supplies a new value for each type.
 */
using System.Numerics;
using System.Reflection;
using Hokm.Engine.Skia;

namespace Hokm.Engine.Tests.Render;

/// <summary>The window skips drawing while the signature holds, so anything that changes the picture must change it.</summary>
public sealed class FrameSignatureTests
{
    /// <summary>Node fields that only steer pointer input.</summary>
    private static readonly string[] InputOnlyFields = [nameof(Node.Interactable), nameof(Node.BlocksInput)];

    /// <summary>
    /// Taking the fields from the type means that a newly added public field becomes a case without
    /// any edit here. It then fails until the signature covers it or it is listed as input only.
    /// </summary>
    public static TheoryData<string> DrawnNodeFields() =>
        [.. typeof(Node).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).Except(InputOnlyFields)];

    public static TheoryData<string, string> DrawableProperties()
    {
        var data = new TheoryData<string, string>();
        foreach (var type in new[] { typeof(Shape), typeof(Text), typeof(Image) })
        {
            // DeclaredOnly leaves out properties inherited from base classes, and those without a
            // setter are skipped because the test has to assign them.
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Where(p => p.CanWrite))
                data.Add(type.Name, property.Name);
        }
        return data;
    }

    /// <summary>
    /// The two scenes share no nodes, so equality shows that the signature comes from the content
    /// and not from object identity or from anything that differs between runs of the builder.
    /// </summary>
    [Fact]
    public void TheSameSceneBuiltTwiceHasTheSameSignature()
    {
        var (first, _, _, _) = Scene();
        var (second, _, _, _) = Scene();

        Assert.Equal(FrameSignature.Of(first), FrameSignature.Of(second));
    }

    [Theory]
    [MemberData(nameof(DrawnNodeFields))]
    public void ChangingAnyDrawnNodeFieldChangesTheSignature(string field)
    {
        var (root, card, _, _) = Scene();
        var before = FrameSignature.Of(root);

        var info = typeof(Node).GetField(field)!;
        // The value is changed on the card but the signature is taken from the root, so the change
        // must be seen through the tree.
        info.SetValue(card, Different(info.FieldType, info.GetValue(card)));

        Assert.NotEqual(before, FrameSignature.Of(root));
    }

    [Theory]
    [MemberData(nameof(DrawableProperties))]
    public void ChangingAnyDrawableSettingChangesTheSignature(string type, string property)
    {
        var (root, _, shape, text) = Scene();
        // The scene has no image, so one is added to the felt. This has to come before the first
        // signature, or adding it would itself account for the difference.
        var image = root.Children[0].AddComponent(new Image { Source = "assets/a.png" });
        var before = FrameSignature.Of(root);
        Component target = type switch
        {
            nameof(Shape) => shape,
            nameof(Text) => text,
            _ => image,
        };

        // Looks the property up on the actual component type, so the name from the data has to
        // belong to the component chosen above.
        var info = target.GetType().GetProperty(property)!;
        info.SetValue(target, Different(info.PropertyType, info.GetValue(target)));

        Assert.NotEqual(before, FrameSignature.Of(root));
    }

    /// <summary>
    /// These changes go through the tree's own operations instead of single fields. Invalidate
    /// alters no visible setting, yet it must count, as it is how a node asks to be drawn again.
    /// </summary>
    [Theory]
    [InlineData("active")]
    [InlineData("invalidate")]
    [InlineData("add child")]
    [InlineData("reorder")]
    [InlineData("destroy child")]
    public void TreeChangesChangeTheSignature(string change)
    {
        var (root, card, _, _) = Scene();
        var before = FrameSignature.Of(root);

        switch (change)
        {
            case "active":
                card.Active = false;
                break;
            case "invalidate":
                card.Children[0].Invalidate();
                break;
            case "add child":
                card.Add(new Node("extra"));
                break;
            case "reorder":
                // The card goes from second to first and so ends up beneath the felt, although
                // neither node has changed itself.
                card.SiblingIndex = 0;
                break;
            case "destroy child":
                card.Children[0].Destroy();
                break;
        }

        Assert.NotEqual(before, FrameSignature.Of(root));
    }

    /// <summary>
    /// The opposite demand: a signature that reacted to these would cause drawing with an unchanged
    /// picture.
    /// </summary>
    [Fact]
    public void PointerOnlyFieldsAndNamesLeaveTheSignatureAlone()
    {
        var (root, card, _, _) = Scene();
        var before = FrameSignature.Of(root);

        card.Interactable = false;
        card.BlocksInput = true;
        card.Name = "renamed";

        Assert.Equal(before, FrameSignature.Of(root));
    }

    /// <summary>
    /// Returns the parts that tests change along with the root. Child 0 is the felt and child 1 the
    /// card, whose only child carries the text; tests rely on these positions.
    /// </summary>
    private static (Node Root, Node Card, Shape Shape, Text Text) Scene()
    {
        var root = new Node("root") { Size = new Vector2(1920, 1080) };
        root.Add(new Node("felt") { Size = new Vector2(1920, 1080) }).AddComponent(new Shape { FillColor = Color.FromHex("#0B6B3A") });
        var card = root.Add(new Node("card") { Position = new Vector2(10, 20), Size = new Vector2(126, 176) });
        // These settings must differ from the fixed values in Different, or replacing the shadow,
        // for instance, would change nothing.
        var shape = card.AddComponent(new Shape { Kind = ShapeKind.RoundedRect, CornerRadius = 12, Shadow = new Shadow(Color.Black, new Vector2(2, -2), 4) });
        var text = card.Add(new Node("rank") { Size = new Vector2(50, 50) }).AddComponent(new Text { Value = "A" });
        return (root, card, shape, text);
    }

    /// <summary>
    /// Numbers, flags, strings, plain colours and enums are derived from the current value, so they
    /// are sure to differ: black turns white and any other colour turns black, and a null string
    /// becomes "x". Nullable colours, shadows, gradients and point lists get a fixed value instead,
    /// so the scene must not already use it. An unknown type throws, so that a new kind of setting
    /// cannot slip by untested.
    /// </summary>
    private static object? Different(Type type, object? value) => type switch
    {
        _ when type == typeof(float) => (float)value! + 1.5f,
        _ when type == typeof(int) => (int)value! + 1,
        _ when type == typeof(bool) => !(bool)value!,
        _ when type == typeof(string) => value + "x",
        _ when type == typeof(Vector2) => (Vector2)value! + new Vector2(1, 2),
        _ when type == typeof(Color) => (Color)value! == Color.Black ? Color.White : Color.Black,
        _ when type == typeof(Color?) => Color.FromHex("#123456"),
        _ when type == typeof(Shadow) => new Shadow(Color.White, new Vector2(5, 5), 9),
        _ when type == typeof(Gradient) => Gradient.Vertical(Color.White, Color.Black),
        _ when type == typeof(IReadOnlyList<Vector2>) => new[] { Vector2.Zero, Vector2.One, new Vector2(3, 0) },
        _ when type.IsEnum => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(value)),
        _ => throw new InvalidOperationException($"no different value for {type.Name}: teach the test and FrameSignature about it"),
    };
}
