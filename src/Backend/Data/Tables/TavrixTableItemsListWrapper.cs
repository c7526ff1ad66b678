using System.Collections;

namespace Backend.Data;

/// <summary>The root object of a table file.</summary>
public interface ITavrixTableItemsListWrapper
{
    IList? GetList();
}

public class TavrixTableItemsListWrapper<TItem> : ITavrixTableItemsListWrapper
{
    public List<TItem>? list { get; set; }

    public IList? GetList() => list;
}
