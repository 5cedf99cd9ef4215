/*
 * Checks what Instantiate copies, shares and leaves out when it clones an object tree. The first
 * test uses the private Row component, whose properties hold single references, an array and a
 * list, to see that links within the tree are redirected to the copies while links leading out of
 * it are kept. The second looks at engine components: a mesh of its own for the copy, a common
 * material, and a button without the template's listeners.
 */
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Tests.Scenes;

public class InstantiateTests
{
    [Fact]
    public void References_inside_the_copied_tree_point_at_the_copies_and_outside_ones_stay()
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        var outside = runtime.CreateObject("list");
        var template = runtime.CreateObject("row");
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var caption = runtime.CreateObject("caption", template);
        var captionLabel = caption.AddComponent<Label>(l => l.Text = "template");
        var row = template.AddComponent<Row>(r =>
        {
            r.Caption = captionLabel;
            r.CaptionObject = caption;
            r.Self = template.Transform;
            r.Container = outside;
            // One element from inside the tree and one from outside, so the redirect has to be
            // decided for each element, not for the array as a whole.
            r.Parts = [caption, outside];
            r.Labels = [captionLabel];
        });
        // Switched off only after set-up, to show that the copy takes over the child's own active
        // flag.
        caption.SetActive(false);

        // The new parent is also the object that Container and Parts refer to, yet it isn't part
        // of the copied tree and must not be cloned.
        var copy = runtime.Instantiate(template, outside);
        var copyRow = copy.GetComponent<Row>()!;
        var copyCaption = copy.GetChild(0);

        Assert.Equal("row", copy.Name);
        Assert.Same(outside, copy.Parent);
        Assert.Equal(template.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.False(copyCaption.ActiveSelf);
        Assert.Same(copyCaption.GetComponent<Label>(), copyRow.Caption);
        Assert.Equal("template", copyRow.Caption!.Text);
        Assert.Same(copyCaption, copyRow.CaptionObject);
        Assert.Same(copy.Transform, copyRow.Self);
        Assert.Same(outside, copyRow.Container);
        Assert.Equal([copyCaption, outside], copyRow.Parts);
        Assert.Same(copyRow.Caption, Assert.Single(copyRow.Labels));
        // With a shared list, an Add on the copy would change the template's row as well.
        Assert.NotSame(row.Labels, copyRow.Labels);
        Assert.Same(captionLabel, row.Caption); // the original is untouched
        // Holds only if the copied children and redirected references were in place before the
        // copy's Awake ran.
        Assert.True(copyRow.AwakeSawCaption);
    }

    [Fact]
    public void Meshes_are_copied_materials_shared_and_button_listeners_left_behind()
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        var tile = runtime.CreateCube("tile");
        var clicks = 0;
        tile.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var renderer = tile.GetComponent<MeshRenderer>()!;

        var copy = runtime.Instantiate(tile);
        var copyRenderer = copy.GetComponent<MeshRenderer>()!;
        // Painting the copy exposes a shared mesh: the template's colours would change with it,
        // but they have to stay white.
        copyRenderer.Mesh!.SetAllColors(new Color32(10, 20, 30));

        Assert.NotSame(renderer.Mesh, copyRenderer.Mesh);
        Assert.All(renderer.Mesh!.Colors, c => Assert.Equal(Color32.White, c));
        Assert.Same(renderer.Material, copyRenderer.Material);
        Assert.NotNull(copy.GetComponent<Zimbrel.Engine.Physics.BoxCollider>());
        Assert.Equal(0, copy.GetComponent<Button>()!.OnClick.ListenerCount);
        // The tile and its copy, so the clone's renderer was registered with the runtime as well.
        Assert.Equal(2, runtime.Renderers.Count);
    }

    private sealed class Row : Component
    {
        public Label? Caption { get; set; }

        public GameObject? CaptionObject { get; set; }

        public Transform? Self { get; set; }

        public GameObject? Container { get; set; }

        public GameObject[] Parts { get; set; } = [];

        public List<Label> Labels { get; set; } = new();

        public bool AwakeSawCaption { get; private set; }

        /// <summary>
        /// A Caption still pointing into the template would have the template as its parent, not
        /// this object, and give false.
        /// </summary>
        public override void Awake() => AwakeSawCaption = Caption is not null && Caption.GameObject.Parent == GameObject;
    }
}
