-- Content version 2, downloaded by the hot update: the demo panel's title reads and looks different.
local ContentLook = { version = 2 }

function ContentLook.Apply(panel)
    local title = panel.transform:Find("Title")
    if title == nil then return end
    local text = title:GetComponent(typeof(Text))
    text.text = "Roll the dice (v2)"
    text.color = Color(1, 0.84, 0.37, 1)
    print("[Lua] ContentLook: content version 2 on " .. panel.name)
end

return ContentLook
