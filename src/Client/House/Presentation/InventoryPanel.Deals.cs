/*
 * Takes a chosen listing from its evaluation to a signed contract. OnHouseViewingRequested stores
 * the listing that the later steps read, together with the customer at the counter. From there
 * OnDealCurrent signs at once with no cut, while OnPersuade goes through TryNegotiation, whose
 * callback signs with the agreed cut. Both ways charge time, call NegotiateAndDeal and finish in
 * AfterDeal, which shows the receipt before the counter is cleared.
 */
using System.Text;
using House.Domain;
using House.Matching;

namespace House.Presentation;

/// <summary>From a viewing to a signed deal: the evaluation, persuasion and its negotiation, the direct deal and its receipt.</summary>
public sealed partial class InventoryPanel
{
    private void OnHouseViewingRequested(HouseData house)
    {
        var customer = _currentCustomer;
        // A list card can outlast its customer's stay, for instance after a rejection, so the
        // counter is checked again here.
        if (customer is null || customer.IsServed)
        {
            return;
        }

        _selectedHouseForViewing = house;
        UpdateViewingDetail(customer, house, HouseMatcher.CalculateFullMatch(house, customer));
    }

    private void UpdateViewingDetail(CustomerData customer, HouseData house, MatchingResult result) =>
        _popupManager?.ShowViewingDetail(customer, house, result);

    private void OnConfirmViewing()
    {
        _popupManager?.HideViewingDetail();
        _selectedHouseForViewing = null;
    }

    private void OnPersuade()
    {
        if (_currentCustomer is not { } customer || _selectedHouseForViewing is not { } house)
        {
            return;
        }

        // The evaluation offered persuasion on the full score; the negotiation opens on that score,
        // so what was offered is not then refused for facts the player was never shown.
        var result = HouseMatcher.CalculateFullMatch(house, customer);
        // Closes the popup without OnConfirmViewing, which would clear the listing that the
        // negotiation still needs.
        _popupManager?.HideViewingDetail();
        TryNegotiation(result);
        RefreshHouseList();
        UpdateHeader();
        UpdateLog();
    }

    private void OnDealCurrent()
    {
        if (_dayCycleManager is not { } game || _currentCustomer is not { } customer || _selectedHouseForViewing is not { } house)
        {
            return;
        }

        game.SpendTime(DirectDealCost);
        // The direct deal is made on the known score, not on the full one shown in the evaluation,
        // and with a cut of 0.
        var result = HouseMatcher.CalculateMatch(house, customer);
        _popupManager?.HideViewingDetail();
        game.NegotiateAndDeal(house, customer, result, 0);
        AfterDeal(house);
    }

    private void TryNegotiation(MatchingResult? result)
    {
        if (result is null || _currentCustomer is not { IsServed: false } customer || _selectedHouseForViewing is null)
        {
            return;
        }

        // A score of exactly 60 opens the negotiation, 59.9 does not. The 60% in the message is
        // plain text and must change together with the constant.
        if (result.Score < NegotiationThreshold)
        {
            _dayCycleManager?.AddLog(Format("[谈判] {0} 匹配度{1:F0}%，低于60%，无法谈判", customer.Name, result.Score));
            return;
        }

        _popupManager?.ShowNegotiation(customer, result.Score, totalCut =>
        {
            // The listing and customer of the moment of signing, with the result of the opening.
            if (_dayCycleManager is not { } game || _currentCustomer is not { } signer || _selectedHouseForViewing is not { } house)
            {
                return;
            }

            // Integer division makes the charge rise in steps: a cut of 49 costs 5, 50 costs 10
            // and 120 costs 5 + 5 * 2 = 15.
            game.SpendTime(5 + (5 * (totalCut / 50)));
            game.NegotiateAndDeal(house, signer, result, totalCut);
            AfterDeal(house);
        });
    }

    private void AfterDeal(HouseData house)
    {
        // A deal attempt may leave the customer unserved; then there is no receipt. The popup
        // comes before HandleCustomerDone because it reads the customer whom that call removes.
        if (_currentCustomer is { IsServed: true })
        {
            ShowDealPopup(house);
        }

        RefreshHouseList();
        HandleCustomerDone();
        UpdateTimeDisplay();
        UpdateHeader();
        UpdateLog();
    }

    private void ShowDealPopup(HouseData house)
    {
        var commission = _dayCycleManager?.LastCommission ?? 0;
        var details = new StringBuilder();
        if (_currentCustomer is { } customer)
        {
            // Matched anew on what is known, so the receipt can list less than the full evaluation
            // did.
            var r = HouseMatcher.CalculateMatch(house, customer);
            if (r.IsBudgetMatch)
            {
                details.Append("\n✅ 预算匹配");
            }

            AppendList(details, "\n✅ 硬需求: ", r.MatchedRequired);
            AppendList(details, "\n❌ 未满足: ", r.MissedRequired);
            AppendList(details, "\n✅ 偏好: ", r.MatchedPreferred);
            AppendList(details, "\n❌ 不喜欢: ", r.MatchedDisliked);
        }

        _popupManager?.ShowDealPopup(_currentCustomer?.Name ?? string.Empty, house.Summary + details, commission);
    }

    private static void AppendList(StringBuilder text, string label, List<string> items)
    {
        // An empty list adds nothing, so no label stands without entries.
        if (items.Count > 0)
        {
            text.Append(label).Append(string.Join(", ", items));
        }
    }

    private void OnBluff()
    {
        if (_currentCustomer is not null && _selectedHouseForViewing is not null)
        {
            _dayCycleManager?.SpendTime(BluffCost);
        }
    }

    /// <summary>
    /// Just closes the popup: the contract is signed by the callback given to ShowNegotiation. The
    /// cut is taken because the event passes it.
    /// </summary>
    private void OnNegotiationSigned(int totalCut)
    {
        _ = totalCut;
        _popupManager?.HideNegotiation();
    }
}
