/*
 * Lets a type be told of a pointer press through PointerEventData.
 */
namespace Couchfire.Runtime;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}
