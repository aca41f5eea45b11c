/*
 * Builds a grid box and a list box from one host with a highlight colour set, and compares the
 * colours their items end up with. Tiles get their stripes from update_color_table_row, called
 * once all of them exist, while the list row is checked without such a call.
 */
using Engine.UI;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>The colours a grid box gives its tiles, beside those of a list box's rows.</summary>
public class GridTileColourTests
{
    [Fact]
    public void Grid_tiles_keep_their_own_tip_colour_and_take_the_row_stripes_while_list_rows_take_the_highlight()
    {
        using var t = new TestApp();
        var host = t.Host();
        var highlight = new Color4(200, 30, 90);
        host.set_color(highlight);
        var stripe = new Color4(255, 230, 255);

        var grid = host.show_grid();
        var tiles = Enumerable.Range(0, 4).Select(i => grid.create_item("tile_" + i)).ToArray();
        foreach (var tile in tiles) tile.set_tip("#FFFFFF");
        grid.update_color_table_row();
        Assert.All(tiles, tile => Assert.Equal(UiKit.Muted, tile.txt_tip.Color));
        // Counting from 0, the odd tiles take the stripe: 1 and 3 of the four.
        Assert.Equal(new[] { false, true, false, true }, tiles.Select(tile => tile.bk.Color == stripe).ToArray());
        Assert.Equal(Color4.White, tiles[0].bk.Color);

        var list = host.Create_Box();
        var row = list.create_item("row");
        row.set_tip("a tip");
        Assert.Equal(highlight, row.txt_tip.Color);
    }
}
