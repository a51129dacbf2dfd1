using House.Domain;
using House.Matching;

namespace House.Presentation;

/// <summary>The day's listings: best matches and their scores, the automatic viewings, finding a new listing, the list itself.</summary>
public sealed partial class InventoryPanel
{
    /// <summary>One automatic viewing of its best listing for the customer at the counter and each waiting one.</summary>
    public void OnAutoMatch()
    {
        var game = _dayCycleManager;
        if (game?.TodayHouses is null || game.TodayCustomers is null)
        {
            return;
        }

        if (_currentCustomer is { } first)
        {
            var customer = first;
            while (customer is not null)
            {
                if (FindBestMatch(customer) is { } best)
                {
                    game.SpendTime(ViewingCost);
                    game.ConductViewing(best, customer);
                }

                customer = _customerQueue.Count > 0 ? _customerQueue.Dequeue() : null;
            }
        }

        _currentCustomer = null;
        ClearCurrentCustomerCard();
        // Listings let by the viewings leave the list with their view buttons.
        RefreshHouseList();
        UpdateQueueUI();
        UpdateHeader();
        UpdateTimeDisplay();
        UpdateLog();
    }

    /// <summary>The known score of the customer's best listing, or null when no listing qualifies.</summary>
    private float? BestMatchScore(CustomerData customer) =>
        FindBestMatch(customer) is { } best ? HouseMatcher.CalculateMatch(best, customer).Score : null;

    /// <summary>
    /// The card's score after what is known or listed has changed; 0 once no listing qualifies,
    /// so the card never keeps a score that no longer holds.
    /// </summary>
    private void RefreshCardMatchScore()
    {
        if (_currentCustomerCard is { IsAlive: true } card && _currentCustomer is { } customer)
        {
            card.UpdateMatchScore(BestMatchScore(customer) ?? 0);
        }
    }

    /// <summary>The first listing with the highest known score above 0 and no fatal price, or null.</summary>
    private HouseData? FindBestMatch(CustomerData customer)
    {
        HouseData? best = null;
        float bestScore = 0;
        foreach (var house in _dayCycleManager?.TodayHouses ?? [])
        {
            if (house.IsRented)
            {
                continue;
            }

            var result = HouseMatcher.CalculateMatch(house, customer);
            if (!result.HasFatalIssue && result.Score > bestScore)
            {
                best = house;
                bestScore = result.Score;
            }
        }

        return best;
    }

    private void OnFindHouse()
    {
        var game = _dayCycleManager;
        if (game is null || !game.CanFindHouse)
        {
            return;
        }

        game.SpendTime(FindHouseCost);
        game.FindHouse();
        RefreshHouseList();
        RefreshCardMatchScore();
        UpdateTimeDisplay();
        UpdateLog();
        SetShown(_findHouseButton, false);
    }

    private void OnHouseDetailRequested(HouseData house) => _popupManager?.ShowHouseDetail(house);

    private void RefreshHouseList()
    {
        if (_dayCycleManager is { } game)
        {
            _houseListPanel?.RefreshList(game.TodayHouses, _currentCustomer);
        }
    }

    private void RefreshHouseMatchScores() => _houseListPanel?.RefreshMatchScores(_currentCustomer);
}
