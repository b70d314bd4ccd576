using MyApp.App;
using MyApp.Platform.Core;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Layout;

namespace MyApp.UI;

/// <summary>Sizes one asset grid: four square cells across the drawer, and the grid's height for its children.</summary>
internal sealed class UI_GridLayoutAdjuster : Component
{
    public const int GRID_COLUMN_AMOUNT = 4;

    public GridLayoutGroup? gridLayoutGroup;

    /// <summary>The panels manager's rect; its width is the drawer's.</summary>
    public RectTransform? avatarPanelsManagerRectTransform;

    /// <summary>Sets the grid's cells so four of them and their spacing fill 95% of the drawer's width.</summary>
    public void AdjustCellSizeForColumns(GridLayoutGroup? grid)
    {
        if (grid is null || avatarPanelsManagerRectTransform is null)
        {
            return;
        }

        grid.CellSize = new System.Numerics.Vector2(CellSize(avatarPanelsManagerRectTransform.Rect.Width, grid.Spacing.X, grid.Padding.Left, grid.Padding.Right));
    }

    /// <summary>The cell edge for a drawer width, horizontal spacing and side insets.</summary>
    public static float CellSize(float drawerWidth, float spacingX, float left, float right) =>
        ((0.95f * drawerWidth) - ((GRID_COLUMN_AMOUNT - 1) * spacingX) - left - right) * (1f / GRID_COLUMN_AMOUNT);

    /// <summary>The grid's height: every row of cells, the spacing between rows and the top and bottom insets.</summary>
    public float CalculateScrollContentHeight(GridLayoutGroup? grid)
    {
        if (grid is null)
        {
            return 0f;
        }

        return ContentHeight(grid.Transform.ChildCount, grid.CellSize.Y, grid.Spacing.Y, grid.Padding.Top, grid.Padding.Bottom);
    }

    /// <summary>Height of <paramref name="childCount"/> cells in four columns; 0 without children.</summary>
    public static float ContentHeight(int childCount, float cellHeight, float spacingY, float top, float bottom)
    {
        if (childCount <= 0)
        {
            return 0f;
        }

        var rows = (int)MathF.Ceiling(childCount * (1f / GRID_COLUMN_AMOUNT));
        return (cellHeight * rows) + (spacingY * (rows - 1)) + top + bottom;
    }

    /// <summary>Sizes the cells of this object's grid and returns its height.</summary>
    public float AdjustGridLayout()
    {
        AdjustCellSizeForColumns(gridLayoutGroup);
        return CalculateScrollContentHeight(gridLayoutGroup);
    }

    protected override void Awake()
    {
        if (gridLayoutGroup is null)
        {
            gridLayoutGroup = GetComponent<GridLayoutGroup>();
            if (gridLayoutGroup is null)
            {
                MyDebugLogger.Singleton?.LogError("GridLayout is null in " + SceneObject.Name);
            }
        }
    }
}
