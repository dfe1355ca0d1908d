using System.Numerics;
using Tovanta.Engine.Core;
using Tovanta.Engine.Tests.Harness;
using Tovanta.Engine.UI;

namespace Tovanta.Engine.Tests.UI;

public class NestedLayoutTests
{
    /// <summary>A page that fits a stack of two fitted grids of 100-unit cells, four to a row: 5 and 9 cells.</summary>
    private static (SceneObject Page, VerticalLayoutGroup Stack, List<SceneObject> Sections) Stack(SceneObject canvas)
    {
        var page = new SceneObject("Page", canvas);
        page.Transform.AnchorMin = Vector2.Zero; page.Transform.AnchorMax = new(1, 0); page.Transform.Pivot = Vector2.Zero;
        page.Transform.SizeDelta = Vector2.Zero;
        var stack = page.AddComponent(new VerticalLayoutGroup { Spacing = 10, FitContent = true });
        var sections = new List<SceneObject>();
        foreach (int count in new[] { 5, 9 })
        {
            var s = new SceneObject("Section" + count, page);
            s.AddComponent(new GridLayoutGroup { CellSize = new(100, 100), ColumnCount = 4, CenterColumns = false, FitContent = true });
            for (int i = 0; i < count; i++) new SceneObject("Cell", s);
            sections.Add(s);
        }
        return (page, stack, sections);
    }
    [Fact]
    public void A_stack_of_fitted_sections_is_right_on_the_first_frame()
    {
        using var t = new TestEngine(400, 2000);
        var (page, _, sections) = Stack(t.Canvas());
        t.Frame();

        Assert.Equal(200, sections[0].Transform.WorldRect.Height, 2);
        Assert.Equal(210, sections[1].Transform.WorldRect.Y, 2);
        Assert.Equal(300, sections[1].Transform.WorldRect.Height, 2);
        Assert.Equal(210 + 300, page.Transform.WorldRect.Height, 2);
        Assert.Equal(0, sections[0].Transform.WorldRect.Y, 2);
        Assert.Equal(210 + 100, sections[1].Transform.Owner.Children[4].Transform.WorldRect.Y, 2);
    }

    // A fitted group keeps its measure until something it measures changes; each change below must
    // show in the very next frame, down the whole chain of fitting groups.
    public static TheoryData<string, float> Changes => new()
    {
        // Heights: the first section, the spacing, the second section.
        { "cells added", 200 + 10 + 400 },
        { "a cell hidden", 200 + 10 + 200 },
        { "a section resized", 200 + 10 + 450 },
        { "spacing changed", 200 + 30 + 300 },
        { "taller cells", 300 + 10 + 300 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_fitted_stack_follows_a_change_on_the_next_frame(string change, float pageHeight)
    {
        using var t = new TestEngine(400, 2000);
        var (page, stack, sections) = Stack(t.Canvas());
        t.Frames(2);
        Assert.Equal(210 + 300, page.Transform.WorldRect.Height, 2);

        switch (change)
        {
            case "cells added": for (int i = 0; i < 4; i++) new SceneObject("Cell", sections[1]); break;
            case "a cell hidden": sections[1].Children[8].SetActive(false); break;
            case "a section resized":
                // A section that stops fitting keeps the size it is given.
                sections[1].GetComponent<GridLayoutGroup>()!.FitContent = false;
                sections[1].Transform.SizeDelta = sections[1].Transform.SizeDelta with { Y = 450 };
                break;
            case "spacing changed": stack.Spacing = 30; break;
            case "taller cells": sections[0].GetComponent<GridLayoutGroup>()!.CellSize = new(100, 150); break;
        }
        t.Frame();

        Assert.Equal(pageHeight, page.Transform.WorldRect.Height, 2);
        var first = sections[0].Transform.WorldRect;
        Assert.Equal(first.Bottom + stack.Spacing, sections[1].Transform.WorldRect.Y, 2);
    }
}
