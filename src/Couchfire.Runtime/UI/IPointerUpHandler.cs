/*
 * Lets a type be told of a pointer release through PointerEventData.
 */
namespace Couchfire.Runtime;

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}
