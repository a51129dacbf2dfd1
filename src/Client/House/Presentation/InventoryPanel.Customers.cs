/*
 * Brings the day's customers to the counter one at a time and handles what the player does with
 * them there. EnqueueCustomers fills the queue and leaves the counter empty; AdvanceToNextCustomer
 * takes the front customer, builds the card and ties its buttons to the handlers. Scrutiny and
 * chat check, charge time, reveal a tag and pass it to ShowReveal, which updates card, scores and
 * log. Rejection ends in HandleCustomerDone, which offers the next-customer button while anyone
 * waits; OnNextCustomer then moves the queue on.
 */
using House.Core;
using House.Domain;
using Platform.Engine;

namespace House.Presentation;

/// <summary>The customer at the counter and the day's queue: the card, scrutiny and chat with what they reveal, rejection, the next customer.</summary>
public sealed partial class InventoryPanel
{
    private void EnqueueCustomers()
    {
        // The filter runs once, while the queue is built, so a customer served later is not
        // removed by it. Without a game the queue is empty.
        _customerQueue = new Queue<CustomerData>(_dayCycleManager?.TodayCustomers.Where(c => !c.IsServed) ?? []);
        _currentCustomer = null;
    }

    private void AdvanceToNextCustomer()
    {
        if (_customerQueue.Count == 0)
        {
            _currentCustomer = null;
            ClearCurrentCustomerCard();
            UpdateQueueUI();
            return;
        }

        // Set before the card is wired: its handlers read this field at the click instead of
        // capturing the customer.
        _currentCustomer = _customerQueue.Dequeue();
        ClearCurrentCustomerCard();
        if (_currentCustomerContainer is not null && _customerCardTemplate is not null)
        {
            var card = _customerCardTemplate.Instantiate(_currentCustomerContainer.SceneObject).GetComponent<CustomerCardWidget>();
            if (card is not null)
            {
                _currentCustomerCard = card;
                card.Setup(_currentCustomer, BestMatchScore(_currentCustomer));
                card.ScrutinizeButton?.onClick.AddListener(OnScrutinizeCurrent);
                card.ChatButton?.onClick.AddListener(OnChatCurrent);
                card.RejectButton?.onClick.AddListener(OnRejectCurrent);
            }
        }

        UpdateQueueUI();
    }

    private void OnScrutinizeCurrent()
    {
        var customer = _currentCustomer;
        var game = _dayCycleManager;
        // Checked before any charge, so a click with nothing left to reveal costs no time.
        if (game is null || customer is null || customer.IsServed || customer.UnrevealedScrutinizeCount <= 0)
        {
            return;
        }

        game.SpendTime(ScrutinizeCost);
        customer.IsScrutinized = true;
        if (customer.TryRevealScrutinize(out var revealed) && revealed is not null)
        {
            ShowReveal(game, "[审视] ", customer, revealed);
        }

        UpdateTimeDisplay();
        UpdateLog();
    }

    private void OnChatCurrent()
    {
        var customer = _currentCustomer;
        var game = _dayCycleManager;
        if (game is null || customer is null || customer.IsServed || customer.UnrevealedChatCount <= 0)
        {
            return;
        }

        game.SpendTime(ChatCost);
        if (customer.TryRevealChat(game.Random, out var revealed) && revealed is not null)
        {
            ShowReveal(game, "[交流] ", customer, revealed);
        }

        UpdateTimeDisplay();
        UpdateLog();
    }

    /// <summary>What a scrutiny or a chat brought to light: the answer on the card, new scores and a log line.</summary>
    private void ShowReveal(DayCycleManager game, string logTag, CustomerData customer, CustomerTag revealed)
    {
        if (_currentCustomerCard is { } card)
        {
            // A tag without an answer of its own shows its content instead.
            card.ShowAnswer(string.IsNullOrEmpty(revealed.Answer) ? revealed.Content : revealed.Answer);
            card.RefreshDisplay();
            card.UpdateButtons();
        }

        // Both scores rest on what is known of the customer, so they are computed after the
        // reveal.
        RefreshHouseMatchScores();
        RefreshCardMatchScore();
        game.AddLog(logTag + customer.Name + ": " + revealed.Content);
    }

    private void OnRejectCurrent()
    {
        var customer = _currentCustomer;
        if (customer is null || customer.IsServed)
        {
            return;
        }

        customer.CurrentPatience = 0;
        _dayCycleManager?.AddLog("[拒绝] " + customer.Name + " 被拒绝，离开门店");
        // Emptied before HandleCustomerDone, which then has just the button and the count to
        // update.
        _currentCustomer = null;
        ClearCurrentCustomerCard();
        HandleCustomerDone();
        UpdateHeader();
        UpdateLog();
    }

    private void HandleCustomerDone()
    {
        if (_currentCustomer is { } customer && (customer.IsServed || customer.IsExhausted))
        {
            _currentCustomer = null;
            ClearCurrentCustomerCard();
        }

        // With the counter empty and two waiting the button shows; with nobody waiting it stays
        // hidden.
        SetShown(_nextCustomerButton, _currentCustomer is null && _customerQueue.Count > 0);
        UpdateQueueUI();
    }

    private void OnNextCustomer()
    {
        SetShown(_nextCustomerButton, false);
        AdvanceToNextCustomer();
        // The list's scores and view buttons belong to the customer of its last refresh, so a new
        // customer needs a new list.
        RefreshHouseList();
        UpdateHeader();
    }

    private void ClearCurrentCustomerCard()
    {
        if (_currentCustomerCard is { IsAlive: true } card)
        {
            SceneObject.Destroy(card.SceneObject);
        }

        // Dropped even when the card was already destroyed, so no later call reaches a dead
        // widget.
        _currentCustomerCard = null;
    }
}
