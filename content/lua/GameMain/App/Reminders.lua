-- A come-back reminder: planned at start, shown by the phone if the game stays in the background
-- for an hour (the host schedules it on each switch to the background and clears it on return).
local Reminders = {}

local COME_BACK_ID = 1001

function Reminders.Plan()
    local notifications = LocalNotificationManager.Instance
    if notifications == nil then return end
    notifications:InsertNotificationMessage(COME_BACK_ID, "Your dice miss you", "Come back for a free roll", 3600, false, "", "", false)
end

return Reminders
