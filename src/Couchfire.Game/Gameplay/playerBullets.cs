/*
 * Fires bullets from the on-screen button or from Player's Space key; both paths run the Shoot
 * coroutine and play the fire sound.
 */
using System.Collections;
using Couchfire.Runtime;

namespace Couchfire.Game.Gameplay;

/// <summary>The fire control: each press or key-down makes exactly one bullet at the craft's nose.</summary>
public sealed class playerBullets : Component, IPointerDownHandler, IPointerUpHandler
{
    public Transform? firePoint;
    public GameObject? bulletTemplate;
    public Transform? bulletPos;

    public void fire()
    {
        StartCoroutine(Shoot());
        InterfaceSoundController.instance?.PlayFire();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        StartCoroutine(Shoot());
        InterfaceSoundController.instance?.PlayFire();
        // Blocks the button until Shoot enables it again 0.1 seconds later.
        if (GetComponent<Button>() is { } button) button.interactable = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    private IEnumerator Shoot()
    {
        // A destroyed object can still be referenced here, hence the alive checks besides null.
        if (bulletTemplate is not null && firePoint is not null && firePoint.gameObject.alive)
        {
            var at = bulletPos is not null && bulletPos.gameObject.alive ? bulletPos.position : firePoint.position;
            Instantiate(bulletTemplate, at, 0f, firePoint);
        }
        // Reached even when no bullet was made, so the button always comes back.
        yield return new WaitForSeconds(0.1f);
        if (GetComponent<Button>() is { } button) button.interactable = true;
    }
}
