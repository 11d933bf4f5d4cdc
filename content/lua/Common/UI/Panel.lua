local Panel = {}

function Panel.Show(name)
    print("[Lua]Panel.Show " .. tostring(name))
end

return Panel
