/*
 * Takes the panel and guide prefabs in the client package's source folders and checks that each
 * one can be loaded from the built packages and instantiated with the expected component on its
 * root. Failures are gathered in a list, so one run names every broken prefab. The loop starts
 * only after the client assembly is loaded.
 */
using System.Numerics;
using Boot;
using Code.HotUpdate;
using Framework.UI;
using QEX.Engine;
using QEX.TestSupport;
using UI;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>The shipped panels and guides, each as the app reads it: from the built packages, with the client assembly in.</summary>
[Collection(ProcessSettingsCollection.Name)]
public class ShippedPanelTemplateTests
{
    [Fact]
    public void Every_client_package_panel_and_guide_builds_with_its_root_component_under_its_location()
    {
        var scene = new WindowTestScene("shipped-panels", Vector2.Zero, cameraSize: 6f);
        scene.StartShippedContent();
        try
        {
            scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
            Assert.True(ClientHotAssembly.IsLoaded);
            using var _ = scene.World.MakeCurrent();
            var holder = new GameObject("holder", scene.World);
            // Instances are parented to this inactive object, so the panels are built without
            // becoming active in the scene.
            holder.SetActive(false);
            var problems = new List<string>();
            foreach (var (folder, root, isGuide) in new[]
                     {
                         ("Panels", ResourceLocationMapper.PanelBundleRoot, false),
                         ("PanelGuide", ResourceLocationMapper.PanelGuideBundleRoot, true),
                     })
            foreach (var file in Directory.GetFiles(RepoFiles.Path("content/ClientPackage/Assets/Bundles/" + folder), "*.prefab"))
            {
                // GetFiles reads only the top folder, so prefabs in subfolders such as
                // Panels/Friend are not visited.
                var name = Path.GetFileNameWithoutExtension(file);
                var location = root + name + ".prefab";
                // A missing name does not end the round, so one prefab can be reported for this
                // and for a load failure too.
                if (!ResourceLocationMapper.IsPanelMigrated(name)) problems.Add(location + ": no panel of the client package is called " + name);
                var template = ResLoader.LoadSync<Prefab>(location);
                if (template == null)
                {
                    problems.Add(location + ": not in the built client package");
                    continue;
                }
                // Looked up before instantiating, so a prefab with an unknown component is
                // reported by that type's name and is not built.
                if (ContentTemplate.SourceOf(template)?.FindUnknownComponentType() is { } unknown) problems.Add(location + ": unknown component " + unknown);
                else
                {
                    var built = template.Instantiate(holder.Transform);
                    if (isGuide ? built.GetComponent<PanelGuide>() == null : built.GetComponent<BasePanel>() == null)
                        problems.Add(location + ": its root has no " + (isGuide ? nameof(PanelGuide) : nameof(BasePanel)));
                }
            }
            Assert.Empty(problems);
        }
        finally
        {
            scene.StopShippedContent();
        }
    }
}
